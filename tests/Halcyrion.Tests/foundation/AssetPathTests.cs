/*
 * Checks the folders and file names that AssetPath builds for the platform of the current player.
 * Bundle names turn into their CRC-32 in decimal plus ".ab", placed under a "res" folder that
 * differs by platform. AssetPath is static and follows the player in force, so a TestPlayer must
 * be created before any path is read, and tests with two players end the first before they start
 * the second.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.foundation;

public class AssetPathTests
{
    [Fact]
    public void DownloadedPaths_ByNameAndByHash_Agree_AndEndInTheDownloadFolder()
    {
        using var test = new TestPlayer();
        // One overload hashes the name itself and the other takes the finished hash; both must
        // lead to the same file.
        var byName = AssetPath.GetPathInDownLoaded("manifest");
        var byHash = AssetPath.GetPathInDownLoaded(Crc32.GetStringCRC32("manifest"));

        Assert.Equal(byName, byHash);
        Assert.Equal(test.Player.Application.PersistentDataPath + "/res/", AssetPath.DownloadAssetBundlesPath);
        Assert.Equal(AssetPath.DownloadAssetBundlesPath + Crc32.GetStringCRC32("manifest") + ".ab", byName);
        Assert.False(AssetPath.CheckFileInDownloaded("manifest"));
        // The folder has to be made first, since WriteAllText does not create missing directories.
        // The check turns from false to true only through the file written here.
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        File.WriteAllText(byName, "x");
        Assert.True(AssetPath.CheckFileInDownloaded("manifest"));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)]
    public void GetPathInAPP_NamesTheBundleInTheStreamingAssetsFolder(PlatformKind platform)
    {
        using var test = new TestPlayer(platform);
        var expected = test.Player.Application.StreamingAssetsPath + "/res/" + Crc32.GetStringCRC32("comm.ab") + ".ab";
        Assert.Equal(expected, AssetPath.GetPathInAPP("comm.ab"));
        // The asset manager path is relative, without the streaming assets folder in front.
        Assert.Equal("res/" + Crc32.GetStringCRC32("comm.ab") + ".ab", AssetPath.GetPathInAndroidAssetManager("comm.ab"));
    }

    [Fact]
    public void GetPathInAPP_OnIOS_UsesTheDataFolder_AndTheEditorWithoutProviderAnswersTheErrorText()
    {
        // The block ends the iOS player before the editor player takes over.
        using (var ios = new TestPlayer(PlatformKind.IOS))
        {
            Assert.Equal(ios.Player.Application.DataPath + "/res/" + Crc32.GetStringCRC32("comm.ab") + ".ab", AssetPath.GetPathInAPP("comm.ab"));
        }

        using var editor = new TestPlayer(PlatformKind.Editor);
        // An unsupported platform comes back as a message in place of a path, so callers get no
        // exception here, whereas CachedAssetsPath throws.
        Assert.Equal("没有找到相关平台Editor的路径:" + Crc32.GetStringCRC32("comm.ab") + ".ab", AssetPath.GetPathInAPP("comm.ab"));
        var error = Assert.Throws<InvalidOperationException>(() => AssetPath.CachedAssetsPath);
        Assert.Equal("这个接口只有在Editor下有效果!", error.Message);
    }

    [Fact]
    public void FolderValues_FollowANewPlayer()
    {
        string first;
        using (var one = new TestPlayer())
        {
            // The string is kept beyond its player, to show below that the folder is worked out
            // anew and not held from the first player.
            first = AssetPath.DownloadAssetBundlesPath;
        }

        using var two = new TestPlayer();
        Assert.NotEqual(first, AssetPath.DownloadAssetBundlesPath);
        // AssetPath uses forward slashes, so a Windows root must be converted before the
        // comparison.
        Assert.StartsWith(two.Root.Replace('\\', '/'), AssetPath.DownloadAssetBundlesPath);
    }

    [Fact]
    public void SDExternalPath_ExistsAfterItsFirstRead()
    {
        using var test = new TestPlayer();
        // Reading the property creates the folder as a side effect, so the existence check must
        // follow the read.
        var path = AssetPath.SDExternalPath;
        Assert.EndsWith("/kvq/", path);
        Assert.True(Directory.Exists(path));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, "standard")]
    [InlineData(PlatformKind.Editor, "standard")]
    [InlineData(PlatformKind.Android, "android")]
    [InlineData(PlatformKind.IOS, "ios")]
    public void GetBuildTargetPlatform_NamesThePlatform(PlatformKind platform, string expected)
    {
        using var test = new TestPlayer(platform);
        Assert.Equal(expected, AssetPath.GetBuildTargetPlatform());
    }

    [Fact]
    public void VersionInAppWWWPath_PointsIntoThePackage()
    {
        using (var desktop = new TestPlayer())
        {
            Assert.Equal("file://" + desktop.Player.Application.StreamingAssetsPath + "/version.txt", AssetPath.VersionInAppWWWPath);
        }

        using var android = new TestPlayer(PlatformKind.Android);
        // Only Android needs this: the package path is asked through the Java bridge, while the
        // desktop path comes from the player's streaming assets folder.
        using var device = new SimulatedAndroid(android.Player);
        Assert.Equal("file://" + android.Player.Application.AndroidPackagePath + "!assets/version.txt", AssetPath.VersionInAppWWWPath);
    }
}
