using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>
/// The scene's ambient light, skybox and fog. Process-wide, like the scene they belong to; the
/// defaults are those of a new scene.
/// </summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode { get; set; }

    public static float AmbientIntensity { get; set; } = 1f;

    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientEquatorColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Density of the exponential modes.</summary>
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Where linear fog begins.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>Where linear fog is full.</summary>
    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>Back to the settings of a new scene.</summary>
    public static void Reset()
    {
        AmbientMode = AmbientMode.Skybox;
        AmbientIntensity = 1f;
        AmbientSkyColor = default;
        AmbientEquatorColor = default;
        AmbientGroundColor = default;
        Skybox = null;
        Fog = false;
        FogColor = default;
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
    }
}
