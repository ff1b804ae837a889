namespace Halcyrion.Engine.Content;

/// <summary>
/// A bundle or asset load in flight, polled once per frame: a routine may yield it. The work
/// runs on the thread pool; its result is published on the main thread at the start of a later
/// frame, so a request is never done in the frame that made it. Making one needs a running
/// player (<see cref="Player.Current"/>), whose frames publish it.
/// </summary>
public abstract class ContentRequest : YieldStep
{
    // Between "read" and "published": the bytes are in, the main thread has not taken them yet.
    private const float ReadProgress = 0.9f;

    private readonly Player _player;
    private volatile bool _done;
    private volatile bool _read;

    private protected ContentRequest(Player player)
    {
        _player = player;
    }

    public bool IsDone => _done;

    /// <summary>0 while reading, 0.9 once read and waiting for the main thread, 1 when done.</summary>
    public float Progress => _done ? 1f : _read ? ReadProgress : 0f;

    public override bool KeepWaiting => !_done;

    /// <summary>Runs <paramref name="work"/> on the thread pool, then its answer on the main thread.</summary>
    private protected void RunInBackground(Func<Action> work)
    {
        ThreadPool.QueueUserWorkItem(
            static state =>
            {
                Action publish;
                try
                {
                    publish = state.Work();
                }
                catch (Exception exception)
                {
                    // The work catches its own failures; this only keeps a slip from killing the process.
                    EngineLog.Exception(exception);
                    publish = static () => { };
                }

                state.Request._read = true;
                state.Request.Publish(publish);
            },
            (Request: this, Work: work),
            preferLocal: false);
    }

    /// <summary>Runs <paramref name="publish"/> on the main thread next frame, then marks the request done.</summary>
    private protected void Publish(Action publish) =>
        _player.Post(() =>
        {
            try
            {
                publish();
            }
            finally
            {
                _done = true;
            }
        });
}
