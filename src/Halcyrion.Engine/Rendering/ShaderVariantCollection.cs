using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Shader variants to compile before they are first drawn, so the first frame that needs one
/// does not stall. The window warms up the collection content provides at the resource path
/// <see cref="ResourcePath"/>: a collection registered there, or a text resource with one
/// variant per line, "shader name | KEYWORD KEYWORD" (no "|" for no keywords; "#" starts a
/// comment line). A line naming a missing shader is logged and skipped.
/// </summary>
public sealed class ShaderVariantCollection : EngineAsset
{
    public const string ResourcePath = "Shaders/ShaderVariants";

    private readonly List<(Shader Shader, string[] Keywords)> _variants = new();

    public int VariantCount => _variants.Count;

    /// <summary>True once <see cref="WarmUp"/> compiled the variants on the window's GPU; adding a variant clears it.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Reads the text form; fails with <see cref="FormatException"/> on a line without a shader name.</summary>
    public static ShaderVariantCollection Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var collection = new ShaderVariantCollection();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var name = (bar < 0 ? line : line[..bar]).Trim();
            if (name.Length == 0)
            {
                throw new FormatException("Shader variants line " + number + ": no shader name.");
            }

            var keywords = bar < 0 ? [] : line[(bar + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (Shader.Find(name) is { } shader)
            {
                collection.Add(shader, keywords);
            }
        }

        return collection;
    }

    public void Add(Shader shader, params string[] keywords)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(keywords);
        _variants.Add((shader, (string[])keywords.Clone()));
        IsWarmedUp = false;
    }

    /// <summary>Compiles every pass of every variant on the window's GPU; nothing without one.</summary>
    public void WarmUp()
    {
        if (GpuDevice.Current is not { } device)
        {
            return;
        }

        foreach (var (shader, keywords) in _variants)
        {
            var variants = ShaderVariants.Of(device, shader);
            var key = ShaderVariants.KeyOf(shader.Definition, keywords);
            for (var pass = 0; pass < shader.PassCount; pass++)
            {
                variants.Program(pass, key);
            }
        }

        IsWarmedUp = true;
    }

    /// <summary>Warms up what content provides at <see cref="ResourcePath"/>, if anything.</summary>
    internal static void WarmUpFromResources()
    {
        try
        {
            var collection = EngineResources.Load<ShaderVariantCollection>(ResourcePath)
                ?? (EngineResources.Load<TextAsset>(ResourcePath) is { } text ? Parse(text.Text) : null);
            collection?.WarmUp();
        }
        catch (FormatException exception)
        {
            EngineLog.Error("Rendering: the shader variants at [" + ResourcePath + "] cannot be read: " + exception.Message);
        }
    }
}
