using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Testing;

/// <summary>A player whose folders live in a fresh temporary folder, removed on dispose.</summary>
internal sealed class TestPlayer : IDisposable
{
    private readonly bool _ownsRoot;

    /// <param name="startHookAssemblies">Where the player looks for start hooks; none are run when not given.</param>
    public TestPlayer(PlatformKind platform = PlatformKind.Desktop, string? root = null, IReadOnlyList<System.Reflection.Assembly>? startHookAssemblies = null)
    {
        _ownsRoot = root is null;
        Root = root ?? Directory.CreateTempSubdirectory("halcyrion-test-").FullName;
        Player = new Player(new PlayerOptions { Platform = platform, RootFolder = Root, StartHookAssemblies = startHookAssemblies ?? [] });
    }

    public string Root { get; }

    public Player Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        if (!_ownsRoot)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
