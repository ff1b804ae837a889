using Halcyrion.AssetManager.Package;
using Halcyrion.Engine;

namespace Halcyrion.Demo;

/// <summary>
/// The demo's scenes: the update screen first, then, after the update and the sign-in, the game
/// scene that shows the sample content loaded through the asset manager.
/// </summary>
internal static class DemoScene
{
    /// <summary>The first scene: the update screen, made from its packed template.</summary>
    public const string UpdateName = "Update";

    /// <summary>The game scene.</summary>
    public const string Name = "Demo";

    public static void Register(Player player, DemoRun? run = null)
    {
        run ??= new DemoRun();
        player.RegisterScene(UpdateName, p =>
        {
            DemoContent.RegisterTypes();
            if (!run.OwnPackage)
            {
                DemoContent.EnsurePacked(p, run.ContentServer);
            }

            // A build setting of the game, in force before the update screen reads "version.txt".
            AppPreference.PasswordSetting = DemoContent.PasswordInForce;
            DemoSignIn.Hook(p, run.SignInAtOnce);
            DemoUpdateScreen.Create(p);
            OpenConsole();
        });
        player.RegisterScene(Name, p =>
        {
            var screen = new SceneObject(p, "DemoScreen");
            screen.AddComponent<DemoScreen>();
            DemoContent.RegisterTypes();
            if (!run.OwnPackage)
            {
                DemoContent.EnsurePacked(p, run.ContentServer);
            }

            screen.AddComponent<DemoAssets>();
            DemoEffects.Create(p);
            new SceneObject(p, "MeshEffects").AddComponent<DemoMeshEffects>();
            OpenConsole();
        });
    }

    // The debug console; the key left of the digit row opens it.
    private static void OpenConsole() => _ = Halcyrion.Core.Console.Instance;
}
