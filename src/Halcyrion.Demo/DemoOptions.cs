using System.Globalization;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Demo;

/// <summary>
/// The demo's command line (see <see cref="Usage"/>). The demo runs as a simulated Android
/// device unless told otherwise: the hot update speaks to its content server only for Android
/// and iOS, and desktop keeps the other branches reachable. <c>--server URL</c> takes the content
/// from a server holding the packer's server layout instead of the embedded one; <c>--package DIR</c>
/// runs on an app package the packer wrote (DIR holds its base.apk or StreamingAssets); <c>--sign-in</c>
/// confirms the sign-in panel as soon as it opens, for runs nobody watches.
/// </summary>
internal sealed record DemoOptions(
    int? Frames, string? Screenshot, bool Hidden, PlatformKind Platform = PlatformKind.Android, Uri? Server = null, string? Package = null, bool SignIn = false)
{
    public const string Usage = "usage: Halcyrion.Demo [--frames N [--screenshot FILE]] [--hidden] [--platform android|desktop] [--server URL | --package DIR] [--sign-in]";

    /// <summary>Reads the arguments; fails with <see cref="ArgumentException"/> saying what is wrong.</summary>
    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        var hidden = false;
        var platform = PlatformKind.Android;
        Uri? server = null;
        string? package = null;
        var signIn = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    var text = Value(args, ref i);
                    frames = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
                        ? count
                        : throw new ArgumentException("--frames needs a whole number of frames above 0, not \"" + text + "\".");
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i);
                    break;
                case "--hidden":
                    hidden = true;
                    break;
                case "--platform":
                    var word = Value(args, ref i);
                    platform = word switch
                    {
                        "android" => PlatformKind.Android,
                        "desktop" => PlatformKind.Desktop,
                        _ => throw new ArgumentException("--platform is android or desktop, not \"" + word + "\"."),
                    };
                    break;
                case "--server":
                    var address = Value(args, ref i);
                    server = Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                        ? new Uri(uri.AbsoluteUri.TrimEnd('/') + "/")
                        : throw new ArgumentException("--server needs an http or https address, not \"" + address + "\".");
                    break;
                case "--package":
                    package = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--sign-in":
                    signIn = true;
                    break;
                default:
                    throw new ArgumentException("Unknown argument \"" + args[i] + "\".");
            }
        }

        if (screenshot is not null && frames is null)
        {
            throw new ArgumentException("--screenshot needs --frames N: the screenshot is taken of the last of N frames.");
        }

        if (server is not null && package is not null)
        {
            throw new ArgumentException("--server and --package do not go together: an app package names its own content server.");
        }

        return new DemoOptions(frames, screenshot, hidden, platform, server, package, signIn);
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || string.IsNullOrEmpty(args[i + 1]))
        {
            throw new ArgumentException(args[i] + " needs a value.");
        }

        return args[++i];
    }
}
