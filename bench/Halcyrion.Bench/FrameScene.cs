using Halcyrion.Engine;

namespace Halcyrion.Bench;

/// <summary>
/// A player whose scene holds 10,000 objects with one component each that counts its Update
/// calls; the frame-loop benchmarks run it with zero-length frames.
/// </summary>
internal sealed class FrameScene : IDisposable
{
    public const int ObjectCount = 10_000;

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("halcyrion-bench-frame-");

    public FrameScene()
    {
        Player = new Player(new PlayerOptions { RootFolder = _root.FullName });
        Components = new Component[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            Components[i] = new SceneObject(Player, "o" + i).AddComponent<Counter>();
        }

        // Start runs in the first frame; from the second on every frame is the same.
        Player.Step(0f);
    }

    public Player Player { get; }

    /// <summary>The scene's components in scene order.</summary>
    public Component[] Components { get; }

    public void Dispose()
    {
        Player.Dispose();
        _root.Delete(recursive: true);
    }

    internal sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}
