using System.Collections;

namespace Halcyrion.Engine;

/// <summary>
/// A step-per-frame routine running on a component. Yield values: null (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, any <see cref="YieldStep"/>,
/// another <see cref="Routine"/> (wait for it), or a nested enumerator, which runs inside this
/// routine at once and hands control back when it ends. Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _deadline;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    internal int LastAdvancedFrame { get; private set; } = -1;

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }

        Owner.ForgetRoutine(this);
    }

    /// <summary>Resumes the routine when what it waits for is over; runs until its next yield.</summary>
    internal void Advance(Player player)
    {
        // A routine advances at most once per frame: one started during Update has already
        // run its first step and must not also take its second in the same frame.
        if (IsDone || LastAdvancedFrame == player.Time.FrameCount)
        {
            return;
        }

        LastAdvancedFrame = player.Time.FrameCount;

        try
        {
            if (!WaitIsOver(player))
            {
                return;
            }

            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    (_stack.Pop() as IDisposable)?.Dispose();
                    continue;
                }

                if (Yield(player, top.Current))
                {
                    return;
                }

                if (IsDone)
                {
                    return;
                }
            }
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }

        Finish();
    }

    /// <summary>Records what the routine now waits for; false when it may go on at once.</summary>
    private bool Yield(Player player, object? value)
    {
        _waitingOn = value;
        switch (value)
        {
            case IEnumerator nested:
                _waitingOn = null;
                _stack.Push(nested);
                return false;
            case Routine other:
                return !other.IsDone;
            case WaitSeconds wait:
                _deadline = player.Time.Time + wait.Seconds;
                return true;
            case WaitRealSeconds wait:
                _deadline = player.Time.UnscaledTime + wait.Seconds;
                return true;
            default:
                return true;
        }
    }

    private bool WaitIsOver(Player player)
    {
        switch (_waitingOn)
        {
            case null:
                return true;
            case Routine other:
                return other.IsDone;
            case WaitSeconds:
                return player.Time.Time >= _deadline;
            case WaitRealSeconds:
                return player.Time.UnscaledTime >= _deadline;
            case YieldStep step:
                return !step.KeepWaiting;
            default:
                return true;
        }
    }
}
