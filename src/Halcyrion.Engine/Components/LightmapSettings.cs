namespace Halcyrion.Engine.Components;

/// <summary>The scene's baked lightmaps, which renderers name by slot. Process-wide, like the scene they belong to.</summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = [];

    public static LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>Back to an unlit scene.</summary>
    public static void Reset()
    {
        _lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
    }
}
