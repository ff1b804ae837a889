/*
 * Checks how a bundle's load state ends. On completion the bundle lets go of the state before
 * observers are told, so an observer that asks for a state then gets a new one.
 */
using System.Reactive;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

public sealed class BundleLoadStateTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Completing_DropsTheStateBeforeItsObserversHear_OnlyThoseStillSubscribed_AndLaterOnesHearTheEndAtOnce()
    {
        var bundle = new Bundle { bundleName = "ui.ab" };
        var state = bundle.CreateWWWObservable();
        var journal = new List<string>();
        using var first = state.Subscribe(_ => journal.Add("value"), () => journal.Add("first ended, state " + (bundle.wwwLoadState is null ? "gone" : "kept")));
        var gone = state.Subscribe(_ => journal.Add("gone value"), () => journal.Add("gone ended"));
        using var second = state.Subscribe(_ => { }, () => journal.Add("second ended"));
        // Unsubscribed before the value is sent, so neither of its journal lines may appear.
        gone.Dispose();

        state.OnNext(Unit.Default);
        state.OnCompleted();
        // The repeated completion must have no effect: the journal shows each observer's end once.
        state.OnCompleted();
        using var late = state.Subscribe(_ => { }, () => journal.Add("late ended"));

        Assert.Equal(["value", "first ended, state gone", "second ended", "late ended"], journal);
        Assert.False(state.HasObservers);
        Assert.NotSame(state, bundle.CreateWWWObservable());
    }
}
