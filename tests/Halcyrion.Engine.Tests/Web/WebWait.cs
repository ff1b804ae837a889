using System.Diagnostics;
using Halcyrion.Engine.Web;

namespace Halcyrion.Engine.Tests.Web;

/// <summary>
/// Waits for real network I/O without advancing the player clock: frames of zero length with a
/// short real pause between them. The minute's cap only keeps a broken test from hanging: a
/// loaded machine may take seconds for what usually takes milliseconds.
/// </summary>
internal static class WebWait
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(60);

    public static void Until(Player player, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Cap, "Real I/O did not happen within " + Cap.TotalSeconds + " s.");
            player.Step(0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends <paramref name="request"/> and runs zero-length frames until it is done.</summary>
    public static WebRequest Complete(Player player, WebRequest request)
    {
        var operation = request.Send();
        Until(player, () => operation.IsDone);
        return request;
    }
}
