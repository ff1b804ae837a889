/*
 * Checks which addresses OpenURL passes on and when a Ping counts as answered. The opener is
 * replaced by a list's Add, so no browser starts and the test can see exactly what was handed
 * over.
 */
using Halcyrion.Engine.Network;

namespace Halcyrion.Engine.Tests.Network;

public sealed class NetworkAccessTests
{
    /// <summary>
    /// The scheme is matched without regard to case, and an address with no scheme is refused along
    /// with the other schemes.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?q=1&r=2;x", true)]
    [InlineData("HTTP://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://x#Intent;end", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com/page", false)]
    [InlineData("", false)]
    public void OpenURL_HandsOnlyWebAddressesToTheOpener(string url, bool opened)
    {
        var access = new NetworkAccess();
        var seen = new List<Uri>();
        access.UrlOpener = seen.Add;

        if (opened)
        {
            access.OpenURL(url);
            Assert.Equal(new Uri(url), Assert.Single(seen));
        }
        else
        {
            // Assert.Throws accepts this exact exception type only, not a derived one.
            Assert.Throws<ArgumentException>(() => access.OpenURL(url));
            Assert.Empty(seen);
        }
    }

    [Fact]
    public void APing_IsDoneOnlyWhenAReplyCame()
    {
        var pending = new TaskCompletionSource<int>();
        var waiting = new Ping(pending.Task);
        Assert.False(waiting.IsDone);
        Assert.Equal(-1, waiting.Time);
        pending.SetResult(17);
        Assert.True(waiting.IsDone);
        Assert.Equal(17, waiting.Time);

        // A finished task is not enough: a result of -1 means no reply came, and a failed task
        // also reads as not done without throwing.
        Assert.False(new Ping(Task.FromResult(-1)).IsDone);
        Assert.False(new Ping(Task.FromException<int>(new InvalidOperationException())).IsDone);
    }
}
