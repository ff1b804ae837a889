using System.Globalization;

namespace Halcyrion.Content.Cli;

/// <summary>
/// pack DESCRIPTION.json: packs the content release the file describes and writes the outputs
/// it names. Exit codes: 0 written, 1 refused (bad description, missing file, cycle, name hash
/// clash, a write that failed), 2 wrong command line. Passwords are never printed.
/// </summary>
public static class Program
{
    private const string Usage = "usage: pack DESCRIPTION.json";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is ["-h" or "--help"])
        {
            output.WriteLine(Usage);
            output.WriteLine("Passwords not in the description are read from " + ContentDescription.BundlePasswordVariable
                + " and " + ContentDescription.PreferencePasswordVariable + ".");
            return 0;
        }

        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            var description = ContentDescription.Load(args[0]);
            PackedContent packed;
            try
            {
                packed = description.Content.Build((done, total) =>
                    output.WriteLine(done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture) + " bundles"));
            }
            catch (ContentPackException exception)
            {
                // What the description asks for cannot be packed: say which description.
                throw new ContentPackException(Path.GetFullPath(args[0]) + ": " + exception.Message, exception);
            }

            packed.Write(description.Outputs);
            Report(output, "streaming assets", description.Outputs.StreamingAssets);
            Report(output, "Android package", description.Outputs.AndroidPackage);
            Report(output, "content server", description.Outputs.Server);
            return 0;
        }
        catch (Exception exception) when (exception is ContentPackException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("pack: " + exception.Message);
            return 1;
        }
    }

    private static void Report(TextWriter output, string what, string? place)
    {
        if (place is not null)
        {
            output.WriteLine("wrote " + what + ": " + place);
        }
    }
}
