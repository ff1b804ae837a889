using System.Reflection;
using Halcyrion.Engine;
using Halcyrion.Engine.Window;

namespace Halcyrion.Demo;

internal static class Program
{
    private static int Main(string[] args)
    {
        DemoOptions options;
        try
        {
            options = DemoOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine(exception.Message);
            Console.Error.WriteLine(DemoOptions.Usage);
            return 2;
        }

        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        // The demo's simulated device carries no publisher SDK, so the SDK's start hook (which
        // installs the Android bridge) is left out and the no-SDK sign-in panel signs in.
        using var player = new Player(new PlayerOptions { ProductName = "Halcyrion", Version = version, Platform = options.Platform, StartHookAssemblies = [] });
        DemoScene.Register(player);
        player.LoadScene(DemoScene.UpdateName);
        WindowHost host;
        try
        {
            host = new WindowHost(player, new WindowOptions { Title = "Halcyrion " + version, Hidden = options.Hidden });
        }
        catch (DisplayUnavailableException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return 1;
        }

        using (host)
        {
            return options.Frames is { } frames ? RunFrames(host, frames, options.Screenshot) : RunUntilClosed(host);
        }
    }

    private static int RunUntilClosed(WindowHost host)
    {
        host.Run();
        return 0;
    }

    private static int RunFrames(WindowHost host, int frames, string? screenshot)
    {
        for (var i = 1; i <= frames; i++)
        {
            if (i == frames && screenshot is not null)
            {
                host.RequestScreenshot(screenshot);
            }

            try
            {
                if (!host.RunFrame())
                {
                    // Closed early: there is no last frame to save.
                    return screenshot is null ? 0 : Fail("The window closed after " + (i - 1) + " of " + frames + " frames; no screenshot was saved.");
                }
            }
            catch (IOException exception)
            {
                return Fail("The screenshot could not be saved: " + exception.Message);
            }
        }

        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
