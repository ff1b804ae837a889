using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// Reads one bundle of a description and its assets. An asset names its kind ("text": a UTF-8
/// file; "bytes": any file, as it is; "texture": an image file; "sprite": a rectangle of a
/// texture of the same bundle), its path inside the bundle, and optionally the source path the
/// game asks for and the assets linked to it.
/// </summary>
internal static class BundleDescription
{
    private static readonly string[] Kinds = ["text", "bytes", "texture", "sprite"];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Read(ContentSetBuilder content, JsonFields bundle, string sourceFolder)
    {
        var name = bundle.RequiredString("name");
        var buildType = Enumerated<AssetBuildType>(bundle, "buildType");
        var loadType = Enumerated<AssetLoadType>(bundle, "loadType");
        var streamed = bundle.Bool("streamed");
        var removed = bundle.Bool("removedFromApp");
        var dependencies = bundle.Strings("dependencies");
        var assets = bundle.Array("assets");
        bundle.RefuseUnknown();
        content.Bundle(name, b =>
        {
            b.Type(buildType ?? AssetBuildType.single).LoadAs(loadType ?? AssetLoadType.Unknown).DependsOn([.. dependencies]);
            if (streamed)
            {
                b.Streamed();
            }

            if (removed)
            {
                b.RemovedFromApp();
            }

            for (var i = 0; i < assets.Count; i++)
            {
                ReadAsset(b, new JsonFields(assets[i], bundle.Child("assets") + "[" + i.ToString(CultureInfo.InvariantCulture) + "]"), sourceFolder);
            }
        });
    }

    private static void ReadAsset(BundleBuilder bundle, JsonFields asset, string sourceFolder)
    {
        var kind = asset.RequiredString("kind");
        var path = asset.RequiredString("path");
        var source = asset.String("source");
        var links = asset.Strings("links");
        try
        {
            switch (kind)
            {
                case "text":
                    bundle.Text(path, Text(asset, sourceFolder), source, links);
                    break;
                case "bytes":
                    bundle.Bytes(path, File(asset, sourceFolder), source, links);
                    break;
                case "texture":
                    bundle.Texture(path, File(asset, sourceFolder), source, links);
                    break;
                case "sprite":
                    var rect = asset.Floats("rect", 4) ?? throw JsonFields.Fail(asset.Child("rect"), "is required: [x, y, width, height] in pixels");
                    var pivot = asset.Floats("pivot", 2) ?? [0.5f, 0.5f];
                    bundle.Sprite(path, asset.RequiredString("texture"), new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                        asset.Single("pixelsPerUnit") ?? Sprite.DefaultPixelsPerUnit, source, links);
                    break;
                default:
                    throw JsonFields.Fail(asset.Child("kind"), "\"" + kind + "\" is not a kind of asset; the kinds are " + string.Join(", ", Kinds));
            }
        }
        catch (ArgumentException exception)
        {
            // The builder's own refusal (a name used twice, say), without its parameter-name suffix.
            var message = exception.ParamName is null ? exception.Message : exception.Message.Replace(" (Parameter '" + exception.ParamName + "')", string.Empty, StringComparison.Ordinal);
            throw JsonFields.Fail(asset.Path, message.TrimEnd('.'));
        }

        asset.RefuseUnknown();
    }

    private static string Text(JsonFields asset, string sourceFolder)
    {
        var bytes = File(asset, sourceFolder);
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw JsonFields.Fail(asset.Child("file"), "is not UTF-8 text; use the kind \"bytes\" for other files");
        }
    }

    private static byte[] File(JsonFields asset, string sourceFolder)
    {
        var relative = asset.PathString("file") is { Length: > 0 } file ? file : throw JsonFields.Fail(asset.Child("file"), "is required");
        var path = Path.GetFullPath(Path.Combine(sourceFolder, relative));
        try
        {
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            throw JsonFields.Fail(asset.Child("file"), "no such file " + path);
        }
    }

    private static T? Enumerated<T>(JsonFields fields, string name)
        where T : struct, Enum
    {
        var text = fields.String(name);
        if (text is null)
        {
            return null;
        }

        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)
            ? Enum.Parse<T>(text)
            : throw JsonFields.Fail(fields.Child(name), "\"" + text + "\" is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }
}
