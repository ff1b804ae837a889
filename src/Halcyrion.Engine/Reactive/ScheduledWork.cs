namespace Halcyrion.Engine.Reactive;

/// <summary>One item of work on a <see cref="MainThreadScheduler"/>; disposing it cancels it.</summary>
internal abstract class ScheduledWork : IDisposable
{
    /// <summary>Due time on the scheduler's clock, in seconds; unused for immediate work.</summary>
    public double Due { get; set; }

    /// <summary>Order of arrival among items with the same due time.</summary>
    public long Sequence { get; set; }

    /// <summary>Runs the work on the main thread, unless it was cancelled.</summary>
    public abstract void Run();

    public abstract void Dispose();

    /// <summary>Earlier due time first, then first come first served.</summary>
    public static readonly IComparer<ScheduledWork> Order = Comparer<ScheduledWork>.Create(static (a, b) =>
    {
        var byDue = a.Due.CompareTo(b.Due);
        return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
    });
}
