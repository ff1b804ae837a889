using System.Globalization;
using System.Net;
using System.Reflection;
using Halcyrion.ContentServing;
using Crc32 = Halcyrion.Core.Crc32;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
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
        if (PlayerOptionsFor(options, version) is not { } playerOptions)
        {
            return 1;
        }

        using var player = new Player(playerOptions);
        ContentFolderServer? server = null;
        if (options.Package is null && options.Server is null)
        {
            server = StartContentServer(player);
            if (server is null)
            {
                return 1;
            }
        }

        using (server)
        {
            DemoScene.Register(player, new DemoRun(options.Server?.AbsoluteUri, options.Package is not null, options.SignIn));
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
    }

    /// <summary>
    /// The player's set-up. The demo's simulated device carries no publisher SDK, so the SDK's
    /// start hook (which installs the Android bridge) is left out and the no-SDK sign-in panel
    /// signs in. A package given on the command line gets folders of its own beside the demo's,
    /// so its downloads never mix with the demo's. None, with the reason printed, when the
    /// package folder lacks what the platform reads.
    /// </summary>
    private static PlayerOptions? PlayerOptionsFor(DemoOptions options, string version)
    {
        var plain = new PlayerOptions { ProductName = "Halcyrion", Version = version, Platform = options.Platform, StartHookAssemblies = [] };
        if (options.Package is not { } package)
        {
            return plain;
        }

        var android = options.Platform == PlatformKind.Android;
        var shipped = android ? Path.Combine(package, "base.apk") : Path.Combine(package, "StreamingAssets");
        if (!(android ? File.Exists(shipped) : Directory.Exists(shipped)))
        {
            Console.Error.WriteLine("--package " + package + ": there is no " + shipped + ", the app package the packer writes for "
                + (android ? "Android (its \"androidPackage\" output)" : "the desktop (its \"streamingAssets\" output)") + ".");
            return null;
        }

        var root = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            plain.ProductName,
            "packages",
            Crc32.GetStringCRC32(package).ToString("x8", CultureInfo.InvariantCulture));
        return android
            ? new PlayerOptions { ProductName = plain.ProductName, Version = version, Platform = options.Platform, StartHookAssemblies = [], RootFolder = root, AndroidPackagePath = shipped }
            : new PlayerOptions { ProductName = plain.ProductName, Version = version, Platform = options.Platform, StartHookAssemblies = [], RootFolder = root, StreamingAssetsPath = shipped };
    }

    /// <summary>
    /// Packs both content versions when needed and serves version 2 at the address the app
    /// package's preference names, where the update looks for it. None, with the reason
    /// printed, when that address is not on this machine or is taken: the package would look
    /// for its content there, so no other address would do.
    /// </summary>
    private static ContentFolderServer? StartContentServer(Player player)
    {
        var cdn = DemoContent.EnsurePacked(player);
        if (!Uri.TryCreate(cdn, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttp || !address.IsLoopback)
        {
            Console.Error.WriteLine("The app package's content server \"" + cdn + "\" is not an http address on this machine, so the demo cannot serve it; give --server URL.");
            return null;
        }

        var folder = Path.Combine(player.Application.DataPath, "ContentServer");
        DemoContent.EnsureServerPacked(folder);
        try
        {
            var server = new ContentFolderServer(folder, new IPEndPoint(IPAddress.Loopback, address.Port));
            Console.WriteLine("Serving the demo's content version 2 from " + folder + " at " + server.BaseUrl + "/");
            return server;
        }
        catch (IOException exception)
        {
            Console.Error.WriteLine("The demo's content server cannot listen at 127.0.0.1:" + address.Port.ToString(CultureInfo.InvariantCulture)
                + ", where its app package looks for content (" + exception.Message + "). Stop what uses that port, or run with --server URL.");
            return null;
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
