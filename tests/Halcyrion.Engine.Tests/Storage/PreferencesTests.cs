/*
 * Checks that preferences outlast the player that wrote them, and that the atomic file writer
 * replaces a file completely or not at all. Persistence is tested by starting a second TestPlayer
 * on the first one's root folder. The tests also look at the folder itself, because leftover
 * temporary files would count as a failure.
 */
using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void SavedValues_SurviveANewPlayer_AndQuitSaves()
    {
        // Two players share this folder in turn, so the test creates and deletes it itself.
        var root = Directory.CreateTempSubdirectory("halcyrion-prefs-").FullName;
        try
        {
            using (var first = new TestPlayer(root: root))
            {
                var prefs = first.Player.Preferences;
                prefs.SetString("LOGIN_SERVER", "登录服 1");
                prefs.SetInt("GPU_LEVEL", 3);
                prefs.Save();
                // Set after Save, so only Quit can bring this value to disk.
                prefs.SetInt("MEM_LEVEL", 2);
                first.Player.Quit();
            }

            // Disposed at the end of the try block, before finally deletes the folder under it.
            using var second = new TestPlayer(root: root);
            var reloaded = second.Player.Preferences;
            Assert.Equal("登录服 1", reloaded.GetString("LOGIN_SERVER"));
            Assert.Equal(3, reloaded.GetInt("GPU_LEVEL"));
            Assert.Equal(2, reloaded.GetInt("MEM_LEVEL"));
            Assert.Equal("fallback", reloaded.GetString("MISSING", "fallback"));
            Assert.False(reloaded.HasKey("MISSING"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void UnreadableFile_IsIgnored_AndLeavesNoTemporaryFilesOnSave()
    {
        using var test = new TestPlayer();
        var path = test.Player.Preferences.FilePath;
        // The first player has to end before the broken text is written, or a save of its own
        // could replace that text.
        test.Player.Dispose();
        File.WriteAllText(path, "{ not json");

        using var again = new TestPlayer(root: test.Root);
        Assert.False(again.Player.Preferences.HasKey("x"));
        again.Player.Preferences.SetInt("x", 1);
        again.Player.Preferences.Save();
        // The pattern matches the file name with any suffix, so a temporary file left beside it
        // would make a second match.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"));
    }

    [Fact]
    public void AtomicWrite_ThatFails_KeepsThePreviousFile()
    {
        var folder = Directory.CreateTempSubdirectory("halcyrion-atomic-").FullName;
        try
        {
            var path = Path.Combine(folder, "record.bin");
            AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            // Two bytes are written before the throw, so writing straight into the target would
            // leave 9, 9 there. The callback's exception must still reach the caller.
            Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, 0, (stream, _) =>
            {
                stream.Write(new byte[] { 9, 9 });
                throw new InvalidOperationException("crash while writing");
            }));

            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
            // The half-written temporary file must be gone as well.
            Assert.Single(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
