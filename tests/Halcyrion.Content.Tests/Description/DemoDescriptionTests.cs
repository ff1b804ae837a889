/*
 * Packs the demo's two content versions from the repository and checks that version 2's server
 * files describe the update from version 1. The test writes version 2 to a server folder, then
 * follows the chain of files a player would: configuration, version record, manifest, bundles. The
 * manifest is compared with version 1's to find what changed, and each listed file is checked
 * against its record.
 */
using System.Text.Json;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Content.Tests.Description;

/// <summary>The demo's two content versions, as the repository holds them: version 1 in the app, version 2 on the server.</summary>
public sealed class DemoDescriptionTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void DemoVersions_Pack_AndTheServerRecordsOfVersionTwoDescribeTheUpdateFromVersionOne()
    {
        // Only version 1 is given a password, the same one that decrypts its preference at the end
        // of the test; version 2 has to load without any.
        var v1 = ContentDescription.Load(Demo("v1"), v => v == ContentDescription.PreferencePasswordVariable ? PackFixture.PreferencePassword : null).Content.Build();
        var v2 = ContentDescription.Load(Demo("v2"), _ => null).Content.Build();
        var server = Path.Combine(_fixture.Output, "server");
        v2.WriteServer(server);

        // What a player of version 1 reads from the server: the configuration, then the
        // version record it names, then the manifest that record names.
        using var configuration = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "android.none.config")));
        Assert.Equal("1.0.0.2", configuration.RootElement.GetProperty("version").GetString());
        var version = PackageVersionExtension.LoadPackageVersion(EngineBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(server, "1354573633_2.ab"))))!;
        var manifest = PackageManifestExtension.LoadPackageManifest(
            EngineBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(server, "3731384213_" + version.version + ".ab"))))!;

        // An entry counts as changed when version 1 has no record of that name or has one with a
        // different file CRC, so new bundles are included.
        var changed = manifest.assets.Where(a => v1.PackageManifest.GetInfo(a.nameCrc) is not { } old || old.fileCrc != a.fileCrc).Select(a => a.nameCrc);
        Assert.Equal(
            new[] { "comm.ab", "demo_art.ab", "demo_news.ab", "manifest.ab" }.Select(Crc32.GetStringCRC32).Order(),
            changed.Order());
        // Bundles left alone between versions must pack to identical bytes, or players would
        // download them again.
        Assert.Equal(v1.Bundle("demo_badge_art.ab").DownloadFile, v2.Bundle("demo_badge_art.ab").DownloadFile);
        Assert.Equal(v1.Bundle("demo_ui.ab").DownloadFile, v2.Bundle("demo_ui.ab").DownloadFile);
        foreach (var entry in manifest.assets)
        {
            // A file's name carries its CRC, so a wrong CRC in the manifest already fails here as
            // a missing file.
            var file = File.ReadAllBytes(Path.Combine(server, entry.nameCrc + "_" + entry.fileCrc + ".ab"));
            Assert.Equal((entry.fileCrc, entry.fileLength), (Crc32.GetBytesCRC32(file), file.Length));
        }

        // The app of version 1 asks for that configuration: no web address, the same code version.
        var preference = AppPreference.CreateFromBytes(AES.DecryptWithAes(v1.VersionFile!, AES.GetKeyFromPassword(PackFixture.PreferencePassword)))!;
        Assert.Equal(("1.0.0.1", "none", string.Empty, 1u), (preference.version, preference.channel, preference.web, v1.PackageVersion.version));
    }

    private static string Demo(string version)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder that holds the solution file. Past the
        // drive's root Parent is null, which ends the loop and leads to the exception below.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Halcyrion.slnx")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory), "content", "demo", version, "content.json");
    }
}
