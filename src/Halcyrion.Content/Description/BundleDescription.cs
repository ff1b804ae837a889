/*
 * Turns one bundle object of a JSON description into calls on the content builder. Read takes the
 * bundle's own keys, refuses unknown ones, then configures the bundle and passes each asset to
 * ReadAsset, which picks the builder call by the asset's kind. Text, Atlas and File load the
 * source files, with File the single place that opens them. Mistakes in the description are
 * reported through JsonFields.Fail with the path of the offending key, so a new check should do
 * the same.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// Reads one bundle of a description and its assets. An asset names its kind ("text": a UTF-8
/// file; "bytes": any file, as it is; "texture": an image file; "sprite": a rectangle of a
/// texture of the same bundle; "atlas": a sprite-atlas record made from an image file and its
/// "sprites", each a "name", a "rect" and a "pivot"; "prefab": the object tree under "root", see
/// <see cref="PrefabDescription"/>), its path inside the bundle, and optionally the source path
/// the game asks for and the assets linked to it.
/// </summary>
internal static class BundleDescription
{
    /// <summary>
    /// Used for the error message alone; the switch in ReadAsset decides what is accepted, so a new
    /// kind has to be added in both.
    /// </summary>
    private static readonly string[] Kinds = ["text", "bytes", "texture", "sprite", "atlas", "prefab"];

    /// <summary>
    /// Throwing on invalid bytes is what lets Text refuse a wrong file; a default decoder would
    /// quietly put replacement characters in their place.
    /// </summary>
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
        // Comes after every key of the bundle has been read and before the builder is touched, so
        // a misspelt key stops the bundle from being added.
        bundle.RefuseUnknown();
        content.Bundle(name, b =>
        {
            // Without the keys, a bundle is of type single and its load type is Unknown.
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
                // The index goes into the path, so an error in the first asset names "assets[0]"
                // rather than just the list.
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
                    // A sprite with no pivot turns about its centre; the atlas sprites below use
                    // the same default.
                    var pivot = asset.Floats("pivot", 2) ?? [0.5f, 0.5f];
                    bundle.Sprite(path, asset.RequiredString("texture"), new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                        asset.Single("pixelsPerUnit") ?? Sprite.DefaultPixelsPerUnit, source, links);
                    break;
                case "atlas":
                    bundle.Text(path, Atlas(asset, sourceFolder), source, links);
                    break;
                case "prefab":
                    var root = asset.Object("root") ?? throw JsonFields.Fail(asset.Child("root"), "is required: the prefab's root object");
                    bundle.Prefab(path, PrefabDescription.Read(root), source, links);
                    break;
                default:
                    throw JsonFields.Fail(asset.Child("kind"), "\"" + kind + "\" is not a kind of asset; the kinds are " + string.Join(", ", Kinds));
            }
        }
        catch (ArgumentException exception)
        {
            // The builder's own refusal (a name used twice, say), without its parameter-name suffix.
            var message = exception.ParamName is null ? exception.Message : exception.Message.Replace(" (Parameter '" + exception.ParamName + "')", string.Empty, StringComparison.Ordinal);
            // A builder message such as "The name is taken. (Parameter 'path')" is reported as
            // "The name is taken", against this asset's path.
            throw JsonFields.Fail(asset.Path, message.TrimEnd('.'));
        }

        // Has to follow the switch, because each kind reads keys of its own: a "rect" on a "text"
        // asset is known to be stray only once the "text" case has run.
        asset.RefuseUnknown();
    }

    private static string Text(JsonFields asset, string sourceFolder)
    {
        var bytes = File(asset, sourceFolder);
        try
        {
            var text = StrictUtf8.GetString(bytes);
            // GetString keeps a leading byte order mark as a character, so it is cut off here and
            // does not reach the game's text. The length test covers an empty file, which gives an
            // empty string.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw JsonFields.Fail(asset.Child("file"), "is not UTF-8 text; use the kind \"bytes\" for other files");
        }
    }

    /// <summary>The atlas record: the image's pixels and, in the order given, each sprite's name, rectangle (pixels from the bottom left) and pivot.</summary>
    private static string Atlas(JsonFields asset, string sourceFolder)
    {
        Texture2D image;
        try
        {
            // Decoded before the sprites are read, since their rectangles are checked against the
            // image's size.
            image = TextureDecoder.Decode(File(asset, sourceFolder));
        }
        catch (CorruptBundleException exception)
        {
            throw JsonFields.Fail(asset.Child("file"), "is not an image the packer can read: " + exception.Message);
        }

        var items = asset.Array("sprites");
        var sprites = new List<(string, Rect, Vector2)>();
        for (var i = 0; i < items.Count; i++)
        {
            var sprite = new JsonFields(items[i], asset.Child("sprites") + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var name = sprite.RequiredString("name");
            var rect = sprite.Floats("rect", 4) ?? throw JsonFields.Fail(sprite.Child("rect"), "is required: [x, y, width, height] in pixels");
            // Touching the edge is allowed: in an image 64 wide, x 48 with width 16 passes (48 +
            // 16 = 64) and width 17 is refused. Stated as what must hold and then negated, so a
            // NaN, which fails every comparison, would be refused too.
            if (!(rect[0] >= 0 && rect[1] >= 0 && rect[2] > 0 && rect[3] > 0 && rect[0] + rect[2] <= image.Width && rect[1] + rect[3] <= image.Height))
            {
                throw JsonFields.Fail(sprite.Child("rect"), "must lie inside the " + image.Width.ToString(CultureInfo.InvariantCulture) + " x "
                    + image.Height.ToString(CultureInfo.InvariantCulture) + " image");
            }

            var pivot = sprite.Floats("pivot", 2) ?? [0.5f, 0.5f];
            sprite.RefuseUnknown();
            sprites.Add((name, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1])));
        }

        // The record carries ARGB32 rows from the bottom, as the decoded texture holds them.
        var argb = new byte[image.Pixels.Length * 4];
        // Pixel p fills bytes 4p to 4p + 3, alpha first, so pixel 2 lands in bytes 8 to 11. Row
        // order is left as decoded.
        for (var p = 0; p < image.Pixels.Length; p++)
        {
            var c = image.Pixels[p];
            argb[(4 * p) + 0] = c.A;
            argb[(4 * p) + 1] = c.R;
            argb[(4 * p) + 2] = c.G;
            argb[(4 * p) + 3] = c.B;
        }

        return SpriteAtlasWriter.Write(image.Width, image.Height, argb, sprites);
    }

    private static byte[] File(JsonFields asset, string sourceFolder)
    {
        using var file = asset.OpenFile("file", sourceFolder) ?? throw JsonFields.Fail(asset.Child("file"), "is required");
        // Checked before allocating, so an oversized file gives an error naming the key instead of
        // a failed allocation.
        if (file.Length > Array.MaxLength)
        {
            throw JsonFields.Fail(asset.Child("file"), "is larger than a bundle can hold");
        }

        var bytes = new byte[file.Length];
        // Read may return fewer bytes than asked; ReadExactly fills the whole array or throws, so
        // a file cut short meanwhile cannot leave zeros at the end.
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Null means the key is absent, which leaves the default to the caller.
    /// </summary>
    private static T? Enumerated<T>(JsonFields fields, string name)
        where T : struct, Enum
    {
        var text = fields.String(name);
        if (text is null)
        {
            return null;
        }

        // The exact name is looked up first because Enum.Parse also takes numbers and
        // comma-separated lists: "7" would otherwise become a value with no name.
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)
            ? Enum.Parse<T>(text)
            : throw JsonFields.Fail(fields.Child(name), "\"" + text + "\" is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }
}
