using System.Diagnostics;

namespace Halcyrion.Core;

/// <summary>
/// The background thread that lends a hand to large blob reads, one read at a time. After a
/// read it stays awake for a moment, because reads come in runs (a loader decrypting bundle
/// after bundle) and waking a sleeping thread takes a good part of a read here.
/// </summary>
internal sealed class AesBlobHelper
{
    private static readonly long AwakeTicks = Stopwatch.Frequency / 1000;
    private static readonly Lazy<AesBlobHelper> Shared = new(() => new AesBlobHelper());

    private readonly SemaphoreSlim _wake = new(0);
    private AesBlobPipeline? _job;
    private int _sleeping;

    private AesBlobHelper()
    {
        new Thread(Run) { IsBackground = true, Name = "AesBlobHelper" }.Start();
    }

    /// <summary>Hands the read to the helper; false when it already has one waiting, so this read goes alone.</summary>
    public static bool Offer(AesBlobPipeline pipeline)
    {
        var helper = Shared.Value;
        if (Interlocked.CompareExchange(ref helper._job, pipeline, null) is not null)
        {
            return false;
        }

        // Both sides use full fences: either the helper sees the job before it sleeps, or we
        // see it asleep and wake it.
        if (Interlocked.CompareExchange(ref helper._sleeping, 0, 1) == 1)
        {
            helper._wake.Release();
        }

        return true;
    }

    private void Run()
    {
        var idleSince = Stopwatch.GetTimestamp();
        while (true)
        {
            var job = Interlocked.Exchange(ref _job, null);
            if (job is not null)
            {
                job.Help();
                idleSince = Stopwatch.GetTimestamp();
                continue;
            }

            if (Stopwatch.GetTimestamp() - idleSince < AwakeTicks)
            {
                Thread.SpinWait(64);
                continue;
            }

            Interlocked.Exchange(ref _sleeping, 1);
            if (Volatile.Read(ref _job) is null)
            {
                _wake.Wait();
            }

            Interlocked.Exchange(ref _sleeping, 0);
            idleSince = Stopwatch.GetTimestamp();
        }
    }
}
