namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Colours over a time from 0 to 1: colour keys give red, green and blue, alpha keys give alpha,
/// each evaluated on its own keys. A new gradient is opaque white from 0 to 1. Times outside 0
/// to 1 are clamped, and before the first key or after the last a channel holds that key's value.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; }

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, static k => k.Time);
    }

    /// <summary>A copy of the alpha keys in time order.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, static k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(float.IsNaN(time) ? 0f : time, 0f, 1f);
        var rgb = Channel(_colorKeys, time, static k => k.Time, static (a, b, f) => Lerp(a.Color, b.Color, f), static k => k.Color, Color.White);
        var alpha = Channel(_alphaKeys, time, static k => k.Time, static (a, b, f) => a.Alpha + ((b.Alpha - a.Alpha) * f), static k => k.Alpha, 1f);
        return rgb with { A = alpha };
    }

    private static Color Lerp(Color a, Color b, float f) =>
        new(a.R + ((b.R - a.R) * f), a.G + ((b.G - a.G) * f), a.B + ((b.B - a.B) * f), 1f);

    private T Channel<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, TKey, float, T> blend, Func<TKey, T> valueOf, T none)
    {
        if (keys.Length == 0)
        {
            return none;
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (timeOf(keys[i]) < time)
            {
                continue;
            }

            if (i == 0 || Mode == GradientMode.Fixed)
            {
                return valueOf(keys[i]);
            }

            var t0 = timeOf(keys[i - 1]);
            var span = timeOf(keys[i]) - t0;
            return blend(keys[i - 1], keys[i], span <= 0f ? 1f : (time - t0) / span);
        }

        return valueOf(keys[^1]);
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> timeOf)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (T[])keys.Clone();

        // A stable sort: keys at the same time keep the order they were given in.
        return copy.Select((k, i) => (k, i)).OrderBy(p => timeOf(p.k)).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }
}
