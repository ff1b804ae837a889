/*
 * Checks how the split processor table is published, loaded, queried and released. A test usually
 * publishes a bundle holding pairs of component and processor types, then reads
 * SplitProcesserConfig.Instance, which loads the table on demand and hands back the same object
 * until it is released. Lookups by component type go through that object, which also keeps the
 * answers it has worked out. As the loaded table is static state shared between tests, published
 * bundles are collected and unloaded in Dispose, before the player goes.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.assets.split;

public sealed class SplitProcesserConfigTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private readonly List<EngineBundle> _bundles = new();

    public SplitProcesserConfigTests() => SplitContent.RegisterTypes();

    public void Dispose()
    {
        // Unloading releases the table, so the next test loads its own.
        _bundles.ForEach(static b => b.Unload(true));
        _test.Dispose();
    }

    /// <summary>
    /// Publishing must come before the Instance read, because that read is what loads the table. A
    /// table that fails to set up throws from the same read, so tests of broken tables publish
    /// directly instead of calling this.
    /// </summary>
    private SplitProcesserConfig Table(params (Type, Type)[] entries)
    {
        _bundles.Add(SplitContent.PublishTable(entries));
        return SplitProcesserConfig.Instance!;
    }

    [Fact]
    public void ADerivedComponent_IsRestoredByItsBaseProcessor_ThroughOneCachedAdapter()
    {
        var table = Table(SplitContent.AllProcessers);

        var processer = table.GetProcesser(typeof(FancyImage));

        // The lookup by Type answers two layers: an outer adapter for FancyImage, and inside it a
        // typed adapter from FancyImage to Image, which ends at the SplitImage listed for the base
        // type.
        var outer = Assert.IsType<MiddleProcesser<FancyImage>>(processer);
        var middle = Assert.IsType<MiddleProcesser<FancyImage, Image>>(outer.realProcesser);
        Assert.IsType<SplitImage>(middle.realProcesser);
        Assert.Same(processer, table.GetProcesser(typeof(FancyImage)));
        // The internal and generic lookups skip the outer layer and answer the very adapter it
        // wraps, so one typed adapter serves the three ways of asking.
        Assert.Same(middle, table.GetProcesserInternal(typeof(FancyImage)));
        Assert.Same(middle, table.GetProcesser<FancyImage>());

        var image = new SceneObject("image").AddComponent<FancyImage>();
        var texture = new Texture2D(4, 2);
        processer!.SetAssets(image, [texture]);
        Assert.Same(texture, image.Sprite!.Texture);
    }

    [Fact]
    public void AnUnrelatedType_AnswersNone_AndTheAnswerIsKept()
    {
        var table = Table(SplitContent.AllProcessers);

        Assert.Null(table.GetProcesser(typeof(MeshRenderer)));
        Assert.Null(table.GetProcesser<MeshRenderer>());

        var listed = new List<Type>();
        for (var e = table.GetAssetTypeEnumerator(); e.MoveNext();)
        {
            listed.Add(e.Current);
        }

        Assert.Contains(typeof(MeshRenderer), listed);
        // The extra entry is MeshRenderer: a lookup that finds nothing is stored too, and asking
        // twice adds it only once.
        Assert.Equal(SplitContent.AllProcessers.Length + 1, listed.Count);
    }

    [Fact]
    public void AnExactType_GetsItsOwnProcessor()
    {
        var table = Table(SplitContent.AllProcessers);

        Assert.IsType<SplitAnimator>(table.GetProcesser<Animator>());
        // Even an exact match is wrapped when asked by Type, while the generic lookup answers the
        // listed processor itself.
        Assert.IsType<SplitAnimator>(Assert.IsType<MiddleProcesser<Animator>>(table.GetProcesser(typeof(Animator))).realProcesser);
    }

    public static TheoryData<(Type, Type)[]> BrokenTables => new()
    {
        // Listed twice.
        new[] { (typeof(Image), typeof(SplitImage)), (typeof(Image), typeof(SplitImage)) },
        // A component type nobody registered.
        new[] { (typeof(MeshRenderer), typeof(SplitMeshFilter)) },
        // A processor type nobody registered.
        new[] { (typeof(Image), typeof(OverrideController)) },
        // A processor of another component.
        new[] { (typeof(Image), typeof(SplitMeshFilter)) },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void ATableThatFailsToSetUp_IsNotPublished_AndTheNextUseLoadsAgain((Type, Type)[] broken)
    {
        _bundles.Add(SplitContent.PublishTable(broken));

        // Reading twice shows that the first failure left no half-built table behind: the second
        // read sets up again and throws again.
        Assert.ThrowsAny<Exception>(() => SplitProcesserConfig.Instance);
        Assert.ThrowsAny<Exception>(() => SplitProcesserConfig.Instance);

        var table = Table((typeof(Image), typeof(SplitImage)));
        Assert.IsType<SplitImage>(table.GetProcesser<Image>());
    }

    [Fact]
    public void ATableThePackerWroteIntoTheResources_IsLoadedFromThem_WithoutRegisteringItByHand()
    {
        SplitTypeTable.WriteResource(EngineResources.Folder, [(typeof(Image), typeof(SplitImage))]);

        var table = SplitProcesserConfig.Instance!;
        try
        {
            Assert.IsType<SplitImage>(table.GetProcesser<Image>());
            Assert.Same(table, SplitProcesserConfig.Instance);
            Assert.Empty(AssetLogLines.Of());
        }
        finally
        {
            // No bundle in _bundles stands behind this table, so Dispose would not release it for
            // the next test.
            table.Release();
        }
    }

    [Fact]
    public void AMissingTable_AnswersNone_AndIsLoggedOnceUntilItIsFound()
    {
        const string Missing = "[SplitProcesserConfig] no split type table at the resource path \"asset_split_type_config\": split components are not restored.";

        // A table found, then gone: its absence is news again.
        Table((typeof(Image), typeof(SplitImage))).Release();

        Assert.Null(SplitProcesserConfig.Instance);
        Assert.Null(SplitProcesserConfig.Instance);
        Assert.Equal([(MessageType.ERROR, Missing)], AssetLogLines.Of());

        // Finding a table resets the logging, so the next miss adds a second line, where the
        // repeated miss above added none.
        Table((typeof(Image), typeof(SplitImage))).Release();
        Assert.Null(SplitProcesserConfig.Instance);
        Assert.Equal([(MessageType.ERROR, Missing), (MessageType.ERROR, Missing)], AssetLogLines.Of());
    }

    [Fact]
    public void AReleasedTable_IsLoadedAgain_WithFreshCaches()
    {
        var first = Table(SplitContent.AllProcessers);
        Assert.Null(first.GetProcesser(typeof(MeshRenderer)));

        first.Release();
        // The second table lists Image alone, so enumerating exactly one type shows that neither
        // the first table's entries nor its kept MeshRenderer answer carried over.
        _bundles.Add(SplitContent.PublishTable((typeof(Image), typeof(SplitImage))));
        var second = SplitProcesserConfig.Instance!;

        Assert.NotSame(first, second);
        var listed = second.GetAssetTypeEnumerator();
        Assert.True(listed.MoveNext());
        Assert.Equal(typeof(Image), listed.Current);
        Assert.False(listed.MoveNext());
    }
}
