/*
 * Checks that packaged files are read from the streaming assets folder on desktop and from the
 * assets folder inside the package zip on Android. Callers use the same relative paths on both;
 * AppPackage also reads full addresses that name an archive and an entry.
 */
using System.IO.Compression;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Tests.Storage;

public class AppPackageTests
{
    [Fact]
    public void Desktop_ReadsTheStreamingAssetsFolder()
    {
        using var test = new TestPlayer();
        var folder = test.Player.Application.StreamingAssetsPath;
        Directory.CreateDirectory(folder + "/res");
        File.WriteAllText(folder + "/res/1.ab", "bundle");

        Assert.True(test.Player.Package.Exists("res/1.ab"));
        Assert.Equal("bundle"u8.ToArray(), test.Player.Package.ReadAllBytes("res/1.ab"));
        Assert.Null(test.Player.Package.ReadAllBytes("res/2.ab"));
        // A missing file gives null, but a path that climbs out of the folder is a caller error
        // and throws.
        Assert.Throws<ArgumentException>(() => test.Player.Package.ReadAllBytes("../preferences.json"));
    }

    [Fact]
    public void Android_ReadsEntriesUnderAssetsOfThePackageZip()
    {
        using var test = new TestPlayer(PlatformKind.Android);
        var apk = test.Player.Application.AndroidPackagePath;
        // The block disposes the writer and then the zip, which writes the archive's directory;
        // reading before that would find no valid zip.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(zip.CreateEntry("assets/version.txt").Open());
            writer.Write("blob");
        }

        Assert.StartsWith("jar:file://", test.Player.Application.StreamingAssetsPath);
        Assert.Equal("blob"u8.ToArray(), test.Player.Package.ReadAllBytes("version.txt"));
        Assert.Equal("blob"u8.ToArray(), AppPackage.ReadAllBytesAt("file://" + apk + "!assets/version.txt"));
        Assert.Equal("blob"u8.ToArray(), AppPackage.ReadAllBytesAt(test.Player.Application.StreamingAssetsPath + "/version.txt"));
        Assert.False(test.Player.Package.Exists("missing.txt"));
        // CloseArchives is static, so the archives are closed here explicitly, before the player
        // is disposed at the end of the scope.
        AppPackage.CloseArchives();
    }
}
