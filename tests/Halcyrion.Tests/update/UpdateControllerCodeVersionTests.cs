/*
 * Checks how the start-up compares the third number of the app's version with the one stored in
 * code.dat, and what it does to the download folder when they differ. Each test packs an app,
 * prepares the files, opens the update screen and waits for the log line that opens the update
 * check, by which time the comparison is over.
 */
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

public sealed class UpdateControllerCodeVersionTests : UpdateTestBase
{
    private string CodeFile => Player.Application.PersistentDataPath + "/code.dat";

    private string DownloadFolder => Player.Application.PersistentDataPath + "/res";

    [Theory]
    [InlineData("1.0.12.300", null, "12", false)]
    [InlineData("1.0.12.300", "12", "12", false)]
    [InlineData("1.0.13.5", "12", "13", true)]
    [InlineData("1.0.12.300", "twelve", "12", true)]
    [InlineData("1.0.12.300", "\u00ff\u0000", "12", true)]
    [InlineData("1.0", null, null, false)]
    [InlineData("1.0", "12", "0", true)]
    public void TheCodeVersionCheck_WritesAMissingFile_AndDeletesTheDownloadsWhenTheNumberDiffersOrCannotBeRead(string version, string? stored, string? written, bool deleted)
    {
        PackApp(p =>
        {
            Plain(p);
            p.version = version;
        });
        Directory.CreateDirectory(DownloadFolder);
        File.WriteAllText(DownloadFolder + "/bundle.ab", "old");
        if (stored is not null)
        {
            File.WriteAllText(CodeFile, stored);
        }

        var calls = 0;
        UpdateController.isDeleteDownloadFilesWhenCodeChange = true;
        // The hook counts its call and then throws, so reaching the check line below also shows
        // that a failing hook does not stop the run.
        UpdateController.deleteDownloadFilesWhenCodeChangeCallback = () =>
        {
            calls++;
            throw new InvalidOperationException("the game's clean-up failed");
        };
        MakeScreen();

        RunUntil(() => Logged("Net", "开始检查更新..."));

        Assert.Equal(written, File.Exists(CodeFile) ? File.ReadAllText(CodeFile) : null);
        Assert.Equal((!deleted, deleted ? 1 : 0), (File.Exists(DownloadFolder + "/bundle.ab"), calls));
        Assert.Equal(deleted, EngineLogged("删除res:" + DownloadFolder));
        Assert.DoesNotContain(Log, static l => l.Text.Contains("the game's clean-up failed", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCheckSwitchedOff_NeitherReadsNorWritesTheFile()
    {
        PackApp(Plain);
        Directory.CreateDirectory(DownloadFolder);
        // Text that is no number would cause a deletion and a rewrite if the check ran, so finding
        // it unchanged proves the check was skipped.
        File.WriteAllText(CodeFile, "letters");
        MakeScreen();

        RunUntil(() => Logged("Net", "开始检查更新..."));

        Assert.Equal("letters", File.ReadAllText(CodeFile));
        Assert.True(Directory.Exists(DownloadFolder));
    }
}
