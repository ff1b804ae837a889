/*
 * Checks that DoAppInstallNew on iOS and desktop neither downloads, opens an address nor quits,
 * whether or not it is given one.
 */
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>The application-package update off Android.</summary>
public sealed class UpdaterAppPlatformTests
{
    [Theory]
    [InlineData(PlatformKind.IOS)]
    [InlineData(PlatformKind.Desktop)]
    public void OffAndroid_AnAddressEndsTheUpdateWithoutAnswer_AndAMissingOneAnswersURLNotExist(PlatformKind platform)
    {
        using var f = new UpdateFixture(platform);
        var opened = 0;
        f.Player.Network.UrlOpener = _ => opened++;
        var results = new List<Updater.InstallAPPResult>();
        var updater = new Updater { app = f.Server.Url("apps") + "game.apk" };

        updater.DoAppInstallNew(null, results.Add);
        // Thirty frames of 0.1 seconds give three simulated seconds in which a late answer could
        // still show up.
        f.Player.RunFrames(30, 0.1f);
        Assert.Empty(results);

        updater.app = string.Empty;
        updater.DoAppInstallNew(null, results.Add);
        f.Player.RunFrames(2);
        // Both calls add to the same list, so a single entry also proves that the first call has
        // stayed silent.
        Assert.Equal([Updater.InstallAPPResult.URLNotExist], results);
        Assert.Empty(f.Server.Requests);
        Assert.Equal(0, opened);
        Assert.False(f.Player.IsQuitting);
    }
}
