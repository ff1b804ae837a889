using Halcyrion.Engine;

namespace Halcyrion.Demo;

/// <summary>The demo's first scene.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(Player player)
    {
        player.RegisterScene(Name, static p =>
        {
            var screen = new SceneObject(p, "DemoScreen");
            screen.AddComponent<DemoScreen>();
            DemoContent.RegisterTypes();
            DemoContent.EnsurePacked(p);
            screen.AddComponent<DemoAssets>();

            // The debug console; the key left of the digit row opens it.
            _ = Halcyrion.Core.Console.Instance;
        });
    }
}
