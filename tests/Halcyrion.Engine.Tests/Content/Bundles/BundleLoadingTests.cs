/*
 * Checks loading a bundle from a file, from memory and from an entry of a zip package, then
 * finding its assets and unloading it. Most tests build their container with Writer, load it
 * through EngineBundle and compare the assets, the list of live bundles and the error lines that
 * ContentTestBase collects. A live bundle's name is taken for the whole process, so a test that
 * loads the same container again must unload the first one before it.
 */
using System.IO.Compression;
using System.Numerics;
using Halcyrion.Content;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class BundleLoadingTests : ContentTestBase
{
    private static readonly byte[] Junk = [9, 9, 9, 9, 9, 9, 9, 9, 9, 9];

    /// <summary>
    /// The texture "Hero" and the sprite "hero" differ only in case, so a lookup by name alone is
    /// ambiguous and the tests can see how type and table order decide. The texts at both ends show
    /// that the first and last entries are reachable.
    /// </summary>
    private static EngineBundleWriter Writer(string name = "level.ab") =>
        new EngineBundleWriter(name).AddText("readme", "first").AddTexture("Hero", TestContent.Image)
            .AddSprite("hero", "Hero", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)).AddText("notes", "last");

    [Fact]
    public void FileAtAnOffsetBeyond4GiB_LoadsWithoutReadingWhatPrecedesIt()
    {
        // 5,368,709,120 does not fit in 32 bits: cut to a uint it would be 1 GiB, which lies among
        // the zeros in front, and the load would fail.
        const long offset = 5L << 30;
        var path = Path.Combine(Test.Root, "big.file");
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            // Sparse: the five gibibytes in front cost no disk.
            file.SetLength(offset);
            // Growing the file does not move the write position, so without this the container
            // would land at the start.
            file.Seek(offset, SeekOrigin.Begin);
            Writer().WriteTo(file);
            // Bytes after the container must be tolerated; its header states its own length.
            file.Write(Junk);
        }

        var bundle = EngineBundle.LoadFromFile(path, offset: offset);

        Assert.NotNull(bundle);
        Assert.Equal("level.ab", bundle.BundleName);
        Assert.Equal("last", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal(2, bundle.LoadAsset<Texture2D>("hero")!.Width);
    }

    [Fact]
    public void ContainerAfterAJunkPrefix_LoadsFromFileOffsetMemorySliceAndPackageEntry()
    {
        byte[] prefixed = [.. Junk, .. Writer().ToArray()];
        var path = Path.Combine(Test.Root, "prefixed.ab");
        File.WriteAllBytes(path, prefixed);
        var zip = Path.Combine(Test.Root, "game.apk");
        // The archive has to be closed before the loads, because the zip directory is written on
        // disposal.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using var entry = archive.CreateEntry("assets/res/prefixed.ab").Open();
            entry.Write(prefixed);
        }

        // Each source skips the ten bytes of Junk. For the package entry, the offset counts within
        // the entry's unpacked content, not within the zip file.
        Func<EngineBundle?>[] loads =
        [
            () => EngineBundle.LoadFromFile(path, offset: 10),
            () => EngineBundle.LoadFromMemory(prefixed.AsMemory(10)),
            () => EngineBundle.LoadFromFile("jar:file://" + zip + "!/assets/res/prefixed.ab", offset: 10),
        ];
        foreach (var load in loads)
        {
            var bundle = load();
            Assert.Equal("first", bundle!.LoadAsset<TextAsset>("readme")!.Text);
            // Each load yields a bundle named level.ab, so the next one would be refused while
            // this one is live.
            bundle.Unload(true);
        }

        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("{root}/missing.ab")]
    [InlineData("{root}/no folder/missing.ab")]
    [InlineData("jar:file://{root}/game.apk!/assets/missing.ab")]
    public void MissingFile_GivesNoBundleAndAnErrorLine(string path)
    {
        // Attribute arguments must be constants, while the root folder is known only at run time,
        // hence the placeholder.
        path = path.Replace("{root}", Test.Root);
        // Needed by the third case, where the package exists and only the entry is missing.
        using (var archive = ZipFile.Open(Path.Combine(Test.Root, "game.apk"), ZipArchiveMode.Create))
        {
            archive.CreateEntry("assets/other.ab");
        }

        Assert.Null(EngineBundle.LoadFromFile(path));
        Assert.Equal("Content: can't load the bundle [" + path + "]: no such file.", Assert.Single(Errors));
    }

    [Fact]
    public void SecondLiveLoadOfABundle_FailsUntilTheFirstIsUnloaded()
    {
        var bytes = Writer().ToArray();
        var first = EngineBundle.LoadFromMemory(bytes)!;

        Assert.Null(EngineBundle.LoadFromMemory(bytes));
        // The clash is decided by the name stored in the container; [memory] is only where the
        // bytes came from.
        Assert.Contains("the bundle [level.ab] in [memory] can't be loaded because another bundle of that name is already loaded", Assert.Single(Errors));
        Assert.Equal([first], EngineBundle.GetAllLoadedBundles());

        // Unloading frees the name even when loaded objects are to be kept.
        first.Unload(false);
        var again = EngineBundle.LoadFromMemory(bytes);
        Assert.NotNull(again);
        Assert.Equal([again], EngineBundle.GetAllLoadedBundles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_ReleasesLoadedObjectsOnlyWhenAsked(bool unloadAllLoadedObjects)
    {
        var bundle = EngineBundle.LoadFromMemory(Writer().ToArray())!;
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        var sprite = bundle.LoadAsset<Sprite>("hero")!;

        bundle.Unload(unloadAllLoadedObjects);

        Assert.False(bundle.IsAlive);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        Assert.Equal(!unloadAllLoadedObjects, text.IsAlive);
        Assert.Equal(!unloadAllLoadedObjects, sprite.IsAlive && sprite.Texture.IsAlive);
        // A released text answers with an empty string instead of throwing.
        Assert.Equal(unloadAllLoadedObjects ? "" : "first", text.Text);
        // An unloaded bundle gives null and logs one error, even for an asset that was in its
        // table.
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Contains("[level.ab] has been unloaded", Assert.Single(Errors));
    }

    [Fact]
    public void LoadAsset_MatchesNamesIgnoringCase_AndTellsKindsApartByType()
    {
        var bundle = EngineBundle.LoadFromMemory(Writer().ToArray())!;

        var texture = bundle.LoadAsset<Texture2D>("HERO");
        var sprite = bundle.LoadAsset<Sprite>("Hero");

        Assert.NotNull(texture);
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        // With no type given, the first entry of that name in the table wins: the texture, added
        // before the sprite.
        Assert.Same(texture, bundle.LoadAsset("hero"));
        Assert.Same(sprite, bundle.LoadAsset("hero", typeof(Sprite)));
        // A name that exists under another type counts as not found, and a miss is not an error,
        // as the empty Errors below confirms.
        Assert.Null(bundle.LoadAsset<TextAsset>("hero"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.True(bundle.Contains("NOTES"));
        Assert.False(bundle.Contains("note"));
        // Four entries give three names: those equal but for case are listed once, in the spelling
        // of the first.
        Assert.Equal(["readme", "Hero", "notes"], bundle.GetAllAssetNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void LoadAllAssets_GivesTableOrder_AllOrOfAType()
    {
        var bundle = EngineBundle.LoadFromMemory(Writer().ToArray())!;

        // Unlike the name list, this keeps the texture and the sprite apart, so all four entries
        // appear.
        Assert.Equal(["readme", "Hero", "hero", "notes"], bundle.LoadAllAssets().Select(a => a.Name));
        Assert.Equal(["readme", "notes"], bundle.LoadAllAssets<TextAsset>().Select(a => a.Name));
        Assert.Same(bundle.LoadAllAssets<Sprite>()[0], bundle.LoadAsset<Sprite>("hero"));
    }

    [Fact]
    public void UnloadAllAssetBundles_UnloadsEveryLiveBundle()
    {
        // The names must differ, or the second load would be refused.
        var a = EngineBundle.LoadFromMemory(Writer("a").ToArray())!;
        var b = EngineBundle.LoadFromMemory(Writer("b").ToArray())!;
        var text = b.LoadAsset<TextAsset>("notes")!;

        EngineBundle.UnloadAllAssetBundles(false);

        Assert.False(a.IsAlive || b.IsAlive);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        Assert.True(text.IsAlive);
    }
}
