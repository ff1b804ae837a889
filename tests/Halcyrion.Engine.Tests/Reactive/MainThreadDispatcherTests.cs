/*
 * Checks that the dispatcher object is created once per player, on the main thread only. The state
 * is reached through static members, yet it follows the current player, so a new player starts out
 * uninitialized.
 */
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class MainThreadDispatcherTests
{
    [Fact]
    public void Initialize_CreatesOneHiddenPersistentObject_AndAgainOnlyForANewPlayer()
    {
        // The block disposes this player before the next one is created, so the two don't overlap.
        using (var test = new TestPlayer())
        {
            Assert.False(MainThreadDispatcher.IsInitialized);
            MainThreadDispatcher.Initialize();
            // The second call must change nothing: exactly one object with this name is expected.
            MainThreadDispatcher.Initialize();
            var objects = test.Player.SceneObjects.Where(o => o.Name == MainThreadDispatcher.ObjectName).ToList();
            var dispatcher = Assert.Single(objects);
            Assert.True(dispatcher.IsPersistent);
            Assert.Equal(HideFlags.HideAndDontSave, dispatcher.HideFlags);
            Assert.True(MainThreadDispatcher.IsInitialized);
        }

        using var next = new TestPlayer();
        Assert.False(MainThreadDispatcher.IsInitialized);
        MainThreadDispatcher.Initialize();
        Assert.NotNull(next.Player.Find(MainThreadDispatcher.ObjectName));
    }

    [Fact]
    public void Initialize_OffTheMainThread_Fails()
    {
        using var test = new TestPlayer();
        Exception? error = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped a thread would bring down the test process, so it is
            // caught here and handed over; Join makes sure it is set before it is read.
            try
            {
                MainThreadDispatcher.Initialize();
            }
            catch (Exception exception)
            {
                error = exception;
            }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
