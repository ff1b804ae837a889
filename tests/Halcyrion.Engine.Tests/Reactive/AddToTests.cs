/*
 * Ties disposables to the life of a scene object or component and checks the moment at which they
 * are disposed. The cases cover destruction during a frame, a target already gone, an object that
 * was inactive from the start, and a call from a worker thread. The disposables record a frame
 * number, a count or a flag, which is read after the player has been stepped.
 */
using System.Reactive.Disposables;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class AddToTests
{
    [Fact]
    public void AddTo_DisposesAtTheEndOfTheFrameInWhichTheObjectIsDestroyed()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject("owner");
        var component = obj.AddComponent<ActionComponent>();
        var disposedAt = new List<int>();
        Disposable.Create(() => disposedAt.Add(test.Player.Time.FrameCount)).AddTo(obj);
        Disposable.Create(() => disposedAt.Add(test.Player.Time.FrameCount)).AddTo(component);

        test.Player.Step(0.1f);
        // Set after the first step, so it first runs in frame 2. Destroy only marks the object
        // there, hence the list is still empty right after the call; both disposables then record
        // frame 2.
        component.OnUpdate = () =>
        {
            test.Player.Destroy(obj);
            Assert.Empty(disposedAt);
        };
        test.Player.Step(0.1f);

        Assert.Equal(new[] { 2, 2 }, disposedAt);
    }

    [Fact]
    public void AddTo_ADestroyedObjectOrComponent_DisposesAtOnce()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject("gone");
        var component = obj.AddComponent<ActionComponent>();
        // Takes effect without a step, so both AddTo calls below meet a dead target and no later
        // frame is needed.
        test.Player.DestroyImmediate(obj);

        var disposed = 0;
        Disposable.Create(() => disposed++).AddTo(obj);
        Disposable.Create(() => disposed++).AddTo(component);
        Assert.Equal(2, disposed);
    }

    [Fact]
    public void AddTo_AnObjectThatWasNeverActive_StillDisposesWhenItIsDestroyed()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject("dormant");
        // Deactivated before AddTo, so the object is inactive from the tie until its destruction.
        obj.SetActive(false);
        var disposed = false;
        Disposable.Create(() => disposed = true).AddTo(obj);

        test.Player.Step(0.1f);
        test.Player.Destroy(obj);
        test.Player.Step(0.1f);
        Assert.True(disposed);
    }

    [Fact]
    public void AddTo_FromAnotherThread_TiesAtTheNextFrame()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject("owner");
        var disposed = false;
        var worker = new Thread(() => Disposable.Create(() => disposed = true).AddTo(obj));
        worker.Start();
        worker.Join();
        // The worker has finished, yet nothing is attached, because the tie is put off until the
        // player's next frame.
        Assert.Null(obj.GetComponent<DisposeOnDestroy>());
        // The object is destroyed before that frame comes; the disposable must still not be lost.
        test.Player.Destroy(obj);
        test.Player.Step(0.1f);
        Assert.True(disposed);
    }
}
