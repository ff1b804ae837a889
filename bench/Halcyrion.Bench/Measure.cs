using System.Diagnostics;

namespace Halcyrion.Bench;

/// <summary>Side-by-side timing: ours and the anchor alternate, so drift in clock or cache hits both.</summary>
internal static class Measure
{
    /// <summary>
    /// Anchor time over our time, each the median of <paramref name="rounds"/> samples of
    /// <paramref name="iterations"/> calls, after a warm-up that lets the JIT reach its final tier.
    /// </summary>
    public static double Ratio(Action ours, Action anchor, int iterations, int rounds = 31)
    {
        for (var i = 0; i < Math.Max(50, iterations * 3); i++)
        {
            ours();
            anchor();
        }

        var ourTimes = new double[rounds];
        var anchorTimes = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            // Swap who goes first each round so neither always inherits the other's cache state.
            if ((r & 1) == 0)
            {
                ourTimes[r] = Time(ours, iterations);
                anchorTimes[r] = Time(anchor, iterations);
            }
            else
            {
                anchorTimes[r] = Time(anchor, iterations);
                ourTimes[r] = Time(ours, iterations);
            }
        }

        return Median(anchorTimes) / Median(ourTimes);
    }

    /// <summary>
    /// The median over <paramref name="rounds"/> of each round's anchor seconds over our seconds,
    /// after <paramref name="warmUps"/> unmeasured rounds; the two sides swap who goes first each
    /// round. Each round's pair runs back to back, so a machine busy with other work slows both
    /// alike: the median of the pairs' ratios is steadier than a ratio of two medians.
    /// </summary>
    public static double PairedRatio(Func<double> oursSeconds, Func<double> anchorSeconds, int warmUps, int rounds)
    {
        var ratios = new double[rounds];
        for (var round = -warmUps; round < rounds; round++)
        {
            double ours;
            double anchor;
            if ((round & 1) == 0)
            {
                ours = oursSeconds();
                anchor = anchorSeconds();
            }
            else
            {
                anchor = anchorSeconds();
                ours = oursSeconds();
            }

            if (round >= 0)
            {
                ratios[round] = anchor / ours;
            }
        }

        return Median(ratios);
    }

    private static double Time(Action action, int iterations)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < iterations; i++)
        {
            action();
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
