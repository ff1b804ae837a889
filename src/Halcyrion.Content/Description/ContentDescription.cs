/*
 * Loads a release description from JSON into a configured ContentSetBuilder and the places to
 * write to; nothing is packed or written here. Load parses the file and puts its full path in
 * front of any error, and Read walks the root object, handing bundles to BundleDescription and the
 * other sections to the helpers below. The sections depend on order: passwords are read before the
 * parts that need them, and the preference before the web configuration, which may borrow its
 * channel. Relative places resolve against the description's folder, so the result does not depend
 * on the working directory.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Halcyrion.AssetManager.Package;

namespace Halcyrion.Content;

/// <summary>
/// A content release described in a JSON file: the bundles and their assets (source files
/// relative to the source folder), the package version, bundle storage, the preference, the
/// update texts, the content server's web configuration and the outputs (relative to the file's folder). Passwords may stand in the
/// file or, when they do not, in the environment variables <see cref="BundlePasswordVariable"/>
/// and <see cref="PreferencePasswordVariable"/>.
/// </summary>
public sealed class ContentDescription
{
    public const string BundlePasswordVariable = "HALCYRION_BUNDLE_PASSWORD";
    public const string PreferencePasswordVariable = "HALCYRION_PREFERENCE_PASSWORD";

    /// <summary>
    /// Comments are allowed in the file, but trailing commas are still refused, as the parser does
    /// by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    private ContentDescription(ContentSetBuilder content, PackOutputs outputs)
    {
        Content = content;
        Outputs = outputs;
    }

    public ContentSetBuilder Content { get; }

    public PackOutputs Outputs { get; }

    /// <summary>Reads a description; <paramref name="environment"/> looks up variables (the process's own unless given).</summary>
    public static ContentDescription Load(string path, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Passing a lookup lets a caller supply the passwords without changing the process's
        // environment.
        environment ??= Environment.GetEnvironmentVariable;
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(fullPath), Options);
        }
        catch (JsonException exception)
        {
            // Only where the text broke: the parser's own message quotes the text, which may hold a password.
            throw new ContentPackException(fullPath + " is not valid JSON (line "
                + ((exception.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ", byte "
                + (exception.BytePositionInLine ?? 0).ToString(CultureInfo.InvariantCulture) + ").");
        }

        // The JSON elements are usable only until the document is disposed, so whatever Read needs
        // from them must be taken inside this block.
        using (document)
        {
            try
            {
                return Read(new JsonFields(document.RootElement, string.Empty), folder, environment);
            }
            catch (ContentPackException exception)
            {
                // Errors from Read name just the key; the file is added once, here, so the helpers
                // need not know it.
                throw new ContentPackException(fullPath + ": " + exception.Message, exception);
            }
        }
    }

    private static ContentDescription Read(JsonFields root, string folder, Func<string, string?> environment)
    {
        var content = new ContentSetBuilder();
        // Both passwords are looked up even if no section turns out to need them; a missing one is
        // refused only where it is used.
        var bundlePassword = Password(root, "bundlePassword", BundlePasswordVariable, environment);
        var preferencePassword = Password(root, "preferencePassword", PreferencePasswordVariable, environment);
        // Without the key this is the description's own folder. Only bundle assets use it:
        // "appFile" and the outputs start from the folder itself.
        var sources = Path.Combine(folder, root.PathString("sourceFolder") ?? ".");
        var bundles = root.Array("bundles");
        for (var i = 0; i < bundles.Count; i++)
        {
            BundleDescription.Read(content, new JsonFields(bundles[i], "bundles[" + i.ToString(CultureInfo.InvariantCulture) + "]"), sources);
        }

        if (root.Object("version") is { } version)
        {
            // Each missing key gets its own default, so a "version" object holding just "version":
            // 5 gives 5, "0" and 0. With no object at all, the builder's version is not touched.
            content.Version(version.UInt32("version") ?? 0, version.String("svnVer") ?? "0", version.Int64("time") ?? 0);
            version.RefuseUnknown();
        }

        if (root.Object("bundleStorage") is { } storage)
        {
            ReadStorage(content, storage, bundlePassword);
        }

        string? preferenceChannel = null;
        if (root.Object("preference") is { } preference)
        {
            // Unlike the bundle password, this one is required as soon as the section is present.
            var password = preferencePassword
                ?? throw JsonFields.Fail("preferencePassword", "is needed to encrypt \"version.txt\" (or set " + PreferencePasswordVariable + ")");
            var fields = ReadPreference(preference);
            content.Preference(p => fields.ForEach(f => f.Field.SetValue(p, f.Value)), password);
            // When the preference sets no channel, Find returns an empty tuple, so Value is null
            // and the web configuration must name the channel itself.
            preferenceChannel = fields.Find(f => f.Field.Name == nameof(AppPreference.channel)).Value;
        }

        if (root.Object("webConfiguration") is { } web)
        {
            ReadWebConfiguration(content, web, preferenceChannel, folder);
        }

        if (root.Object("updateTips") is { } tips)
        {
            foreach (var (key, value) in tips.All())
            {
                if (key.Length == 0 || value.ValueKind != JsonValueKind.String)
                {
                    throw JsonFields.Fail(tips.Child(key), "must be an update text's key with a string");
                }

                content.UpdateTip(key, JsonFields.Text(value, tips.Child(key)));
            }
        }

        var outputs = ReadOutputs(root.Object("outputs") ?? throw JsonFields.Fail("outputs", "is required: say where to write"), folder);
        // Must stay after the last section: a root key read below this point would not yet have
        // been asked for.
        root.RefuseUnknown();
        return new ContentDescription(content, outputs);
    }

    private static void ReadStorage(ContentSetBuilder content, JsonFields storage, string? password)
    {
        if (storage.Bool("junkPrefix"))
        {
            content.JunkPrefix();
        }

        if (storage.Bool("junkPrefixInApp"))
        {
            content.JunkPrefixInApp();
        }

        if (storage.Bool("encrypted"))
        {
            // The password matters only when "encrypted" is true; one given without it is ignored.
            content.EncryptBundles(password
                ?? throw JsonFields.Fail("bundlePassword", "is needed for encrypted bundles (or set " + BundlePasswordVariable + ")"));
        }

        if (storage.String("keySalt") is { } salt)
        {
            // Sixteen digits make 8 bytes. The text is tested first because FromHexString throws a
            // FormatException, which Load does not turn into an error naming the file.
            content.KeySalt(salt.Length == 16 && salt.All(Uri.IsHexDigit)
                ? Convert.FromHexString(salt)
                : throw JsonFields.Fail(storage.Child("keySalt"), "must be 16 hexadecimal digits"));
        }

        storage.RefuseUnknown();
    }

    private static List<(FieldInfo Field, string Value)> ReadPreference(JsonFields preference)
    {
        var fields = new List<(FieldInfo, string)>();
        foreach (var (name, value) in preference.All())
        {
            // The lookup is case-sensitive and finds public instance fields only, so the keys
            // allowed in the file follow AppPreference: a new string field there is accepted here
            // with no change.
            var field = typeof(AppPreference).GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.FieldType != typeof(string))
            {
                throw JsonFields.Fail(preference.Child(name), "is not a field of the application preference");
            }

            fields.Add((field, value.ValueKind == JsonValueKind.String ? JsonFields.Text(value, preference.Child(name)) : throw JsonFields.Fail(preference.Child(name), "must be a string")));
        }

        return fields;
    }

    /// <summary>
    /// The configuration's own keys, plus where its files go: "platforms" (the platform words,
    /// both unless given) and "channel" (the preference's channel unless given). "appFile" names
    /// the application package (relative to the description's folder) whose SHA-256 players
    /// check before installing it: hashed here, so the hash cannot drift from the file by hand.
    /// </summary>
    private static void ReadWebConfiguration(ContentSetBuilder content, JsonFields web, string? preferenceChannel, string folder)
    {
        string appSha256;
        using (var package = web.OpenFile("appFile", folder))
        {
            // The stream is hashed as it is read, so a large package is not held in memory. With
            // no "appFile" the hash is an empty string.
            appSha256 = package is null ? string.Empty : Convert.ToHexStringLower(SHA256.HashData(package));
        }

        var platforms = web.Strings("platforms");
        // The section's own channel wins over the preference's; with neither, there is no place to
        // put the configuration and it is refused.
        var channel = web.String("channel") ?? preferenceChannel
            ?? throw JsonFields.Fail(web.Child("channel"), "is required when no preference gives the channel");
        var configuration = new WebConfigurationDescription
        {
            Version = web.String("version") ?? string.Empty,
            App = web.String("app") ?? string.Empty,
            Cdn = web.String("cdn") ?? string.Empty,
            Server = web.String("server") ?? string.Empty,
            ReviewVersion = web.String("reviewVersion") ?? string.Empty,
            ReviewServer = web.String("reviewServer") ?? string.Empty,
            Extension = web.String("extension") ?? string.Empty,
            Cdn1 = web.String("cdn1") ?? string.Empty,
            AppSha256 = appSha256,
        };
        // Refuses stray keys before the builder is given the configuration.
        web.RefuseUnknown();
        try
        {
            content.WebConfiguration(channel, configuration, [.. platforms]);
        }
        catch (ArgumentException exception)
        {
            throw JsonFields.Fail(web.Child("platforms"), exception.Message.Replace(" (Parameter 'platforms')", string.Empty, StringComparison.Ordinal).TrimEnd('.'));
        }
    }

    private static PackOutputs ReadOutputs(JsonFields outputs, string folder)
    {
        // An absent key stays null, which means that output is not wanted; Program reports only
        // the places that are not null.
        string? Place(string name) => outputs.PathString(name) is { } relative ? Path.GetFullPath(Path.Combine(folder, relative)) : null;
        var result = new PackOutputs
        {
            StreamingAssets = Place("streamingAssets"),
            BigFile = outputs.Bool("bigFile"),
            AndroidPackage = Place("androidPackage"),
            Server = Place("server"),
        };
        outputs.RefuseUnknown();
        // "bigFile" is an option and not a place, so on its own it does not satisfy this check.
        if (result.StreamingAssets is null && result.AndroidPackage is null && result.Server is null)
        {
            throw JsonFields.Fail(outputs.Path, "names no place to write (streamingAssets, androidPackage, server)");
        }

        return result;
    }

    /// <summary>
    /// The file wins over the environment, and an empty string counts as missing in both:
    /// "bundlePassword": "" falls through to the variable, and an empty variable gives null.
    /// </summary>
    private static string? Password(JsonFields root, string field, string variable, Func<string, string?> environment) =>
        root.String(field) is { Length: > 0 } text ? text : environment(variable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
}
