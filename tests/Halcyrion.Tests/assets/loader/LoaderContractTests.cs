/*
 * Checks the rules that loaders share: a singleton is created and initialised once, the base class
 * throws for what is not overridden, and the big-file probe is remembered once it has an answer.
 * ProbingLoader exposes the inherited probe and counts Init calls. Its instance is static, so it
 * is reset before and after each test.
 */
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.Tests.assets.loader;

public sealed class LoaderContractTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();

    public LoaderContractTests()
    {
        ProbingLoader.ResetInstanceForTests();
    }

    public void Dispose()
    {
        ProbingLoader.ResetInstanceForTests();
        _fixture.Dispose();
    }

    [Fact]
    public void Instance_CreatesTheLoaderOnce_AndInitialisesItOnce()
    {
        // The counter is static and is not cleared by the reset, so the test compares with its
        // value at the start.
        var inits = ProbingLoader.Inits;

        var first = ProbingLoader.Instance;
        var second = ProbingLoader.Instance;

        Assert.Same(first, second);
        Assert.Equal(inits + 1, ProbingLoader.Inits);
    }

    [Fact]
    public void TheBase_DoesOnlyWhatALoaderOverrides()
    {
        ILoader loader = new AssetLoader<string>();
        var typed = new AssetLoader<string>();

        Assert.Throws<NotImplementedException>(() => loader.Load("x"));
        Assert.Throws<NotImplementedException>(() => loader.LoadImmediate("x"));
        Assert.Throws<NotImplementedException>(typed.Stop);
        Assert.Null(loader.Require());
        Assert.Null(typed.error);
        Assert.False(typed.isDone);
        typed.Init();
    }

    [Fact]
    public void TheBigFileProbe_WithoutALoaderService_FailsAndAsksAgainNextTime()
    {
        Service.Reset<LoaderService>();
        var loader = ProbingLoader.Instance;

        // The throw must leave no answer behind: the same loader answers once a service is
        // registered.
        Assert.Throws<InvalidOperationException>(() => loader.Probe);

        Service.Set(new LoaderService());
        Assert.False(loader.Probe);
    }

    [Fact]
    public void TheBigFileProbe_KeepsItsFirstAnswer_EvenWhenAnIndexAppearsLater()
    {
        var loader = ProbingLoader.Instance;
        Assert.False(loader.Probe);

        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, LoaderFixture.Bundle("index", ("index", new byte[4])));
        // A fresh service can find the index just written, as the last assertion shows, so the
        // probe's false is its remembered answer.
        Service.ResetAll();
        Service.Set(new LoaderService());

        Assert.False(loader.Probe);
        Assert.NotNull(Service.Get<LoaderService>()!.GetBigFileManifest());
    }

    /// <summary>A loader that shows its big-file probe and counts its initialisations.</summary>
    private sealed class ProbingLoader : SingletonLoader<ProbingLoader, string>
    {
        public static int Inits { get; private set; }

        public bool Probe => isBigFileMode;

        public override void Init() => Inits++;
    }
}
