namespace Halcyrion.Engine.Content;

/// <summary>
/// A bundle or asset load in flight, polled once per frame: a routine may yield it. The work
/// runs on the thread pool; its result is published on the main thread at the start of a later
/// frame, so a request is never done in the frame that made it. Making one needs a running
/// player (<see cref="Player.Current"/>), whose frames publish it.
/// </summary>
/// <remarks>
/// The request is its own thread-pool work item and keeps its inputs and results in fields, so
/// a load costs the request alone, not a closure per step.
/// </remarks>
public abstract class ContentRequest : YieldStep, IThreadPoolWorkItem, IPostedWork
{
    // Between "read" and "published": the bytes are in, the main thread has not taken them yet.
    private const float ReadProgress = 0.9f;

    private readonly Player _player;
    private volatile bool _done;
    private volatile bool _read;
    private bool _readFailed;

    private protected ContentRequest(Player player)
    {
        _player = player;
    }

    public bool IsDone => _done;

    /// <summary>0 while reading, 0.9 once read and waiting for the main thread, 1 when done.</summary>
    public float Progress => _done ? 1f : _read ? ReadProgress : 0f;

    public override bool KeepWaiting => !_done;

    /// <summary>Runs <see cref="Read"/> on the thread pool, then <see cref="Answer"/> on the main thread.</summary>
    private protected void RunInBackground() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    /// <summary>Runs <see cref="Answer"/> on the main thread next frame, then marks the request done.</summary>
    private protected void Publish() => _player.Post(this);

    /// <summary>The thread pool's part of the work; it catches its own failures.</summary>
    private protected virtual void Read()
    {
    }

    /// <summary>The main thread's part: takes what <see cref="Read"/> left and sets the request's result.</summary>
    private protected abstract void Answer();

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Read();
        }
        catch (Exception exception)
        {
            // The work catches its own failures; this only keeps a slip from killing the process.
            EngineLog.Exception(exception);
            _readFailed = true;
        }

        _read = true;
        Publish();
    }

    void IPostedWork.Run()
    {
        try
        {
            if (!_readFailed)
            {
                Answer();
            }
        }
        finally
        {
            _done = true;
        }
    }
}
