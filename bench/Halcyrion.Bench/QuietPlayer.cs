using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

/// <summary>
/// A player in a scratch folder of its own with logging off, as in a release build; disposing
/// it ends the player, turns logging back as it was and removes the folder.
/// </summary>
internal sealed class QuietPlayer : IDisposable
{
    private readonly DirectoryInfo _root;
    private readonly bool _logging;

    public QuietPlayer(string name)
    {
        _root = Directory.CreateTempSubdirectory("halcyrion-bench-" + name + "-");
        _logging = PLDebuger.EnableLog;
        PLDebuger.EnableLog = false;
        try
        {
            Player = new Player(new PlayerOptions { RootFolder = _root.FullName });
        }
        catch
        {
            PLDebuger.EnableLog = _logging;
            _root.Delete(recursive: true);
            throw;
        }
    }

    public Player Player { get; }

    /// <summary>The scratch folder, which the player's folders are under.</summary>
    public string Root => _root.FullName;

    public void Dispose()
    {
        try
        {
            Player.Dispose();
        }
        finally
        {
            PLDebuger.EnableLog = _logging;
            _root.Delete(recursive: true);
        }
    }
}
