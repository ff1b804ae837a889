using System.Numerics;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// A scene's baked lighting, which a scene loaded from a bundle would otherwise lose: its
/// lightmaps, ambient light, skybox and fog, and per renderer its lightmap slot and area. The
/// per-renderer lists run parallel to the renderer list given to <see cref="Record"/> and
/// <see cref="Apply"/>; a missing or short list reads as empty.
/// </summary>
public sealed class SceneLightingData : DataAsset
{
    public List<Texture2D?>? lightmapFar;
    public List<Texture2D?>? lightmapNear;
    public LightmapsMode lightmapsMode;
    public List<int>? renderLightIndexs;
    public List<int>? renderRealtimeIndexs;
    public List<Vector4>? renderLightScaleOffset;
    public List<Vector4>? renderRealtimeScaleOffset;
    public Material? skyboxMaterial;
    public int ambientMode;
    public float ambientIntensity;
    public Color ambientSkyColor;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public bool fog;
    public Color fogColor;
    public float fogDensity;
    public float fogEndDistance;
    public FogMode fogMode;
    public float fogStartDistance;

    /// <summary>Captures the engine's current lighting and the renderers' lightmap data.</summary>
    public void Record(List<Renderer?> renders)
    {
        ArgumentNullException.ThrowIfNull(renders);
        skyboxMaterial = RenderSettings.Skybox;
        ambientMode = (int)RenderSettings.AmbientMode;
        ambientIntensity = RenderSettings.AmbientIntensity;
        ambientSkyColor = RenderSettings.AmbientSkyColor;
        ambientEquatorColor = RenderSettings.AmbientEquatorColor;
        ambientGroundColor = RenderSettings.AmbientGroundColor;
        lightmapsMode = LightmapSettings.LightmapsMode;

        var slots = LightmapSettings.Lightmaps;
        lightmapFar = new List<Texture2D?>(slots.Length);
        lightmapNear = new List<Texture2D?>(slots.Length);
        foreach (var slot in slots)
        {
            lightmapFar.Add(slot?.LightmapColor);
            lightmapNear.Add(slot?.LightmapDir);
        }

        renderLightIndexs = new List<int>(renders.Count);
        renderRealtimeIndexs = new List<int>(renders.Count);
        renderLightScaleOffset = new List<Vector4>(renders.Count);
        renderRealtimeScaleOffset = new List<Vector4>(renders.Count);
        foreach (var render in renders)
        {
            var present = render is { IsAlive: true };
            renderLightIndexs.Add(present ? render!.LightmapIndex : 0);
            renderRealtimeIndexs.Add(present ? render!.RealtimeLightmapIndex : 0);
            renderLightScaleOffset.Add(present ? render!.LightmapScaleOffset : Vector4.Zero);
            renderRealtimeScaleOffset.Add(present ? render!.RealtimeLightmapScaleOffset : Vector4.Zero);
        }

        fog = RenderSettings.Fog;
        if (fog)
        {
            fogMode = RenderSettings.FogMode;
            fogColor = RenderSettings.FogColor;
            fogStartDistance = RenderSettings.FogStartDistance;
            fogEndDistance = RenderSettings.FogEndDistance;
            fogDensity = RenderSettings.FogDensity;
        }
    }

    /// <summary>Applies the recorded lighting to the engine and to <paramref name="renders"/>.</summary>
    public void Apply(List<Renderer?> renders)
    {
        ArgumentNullException.ThrowIfNull(renders);
        var indexes = renderLightIndexs ?? [];
        var scaleOffsets = renderLightScaleOffset ?? [];
        for (var i = 0; i < renders.Count; i++)
        {
            // An absent renderer keeps its place in the lists; past a list's end there is nothing to set.
            if (renders[i] is not { IsAlive: true } render)
            {
                continue;
            }

            if (i < indexes.Count)
            {
                render.LightmapIndex = indexes[i];
            }

            if (i < scaleOffsets.Count)
            {
                render.LightmapScaleOffset = scaleOffsets[i];
            }
        }

        RenderSettings.AmbientIntensity = ambientIntensity;
        RenderSettings.AmbientMode = (AmbientMode)ambientMode;
        RenderSettings.AmbientSkyColor = ambientSkyColor;
        RenderSettings.AmbientEquatorColor = ambientEquatorColor;
        RenderSettings.AmbientGroundColor = ambientGroundColor;
        RenderSettings.Skybox = skyboxMaterial;

        // Directional maps are recorded but never applied, so the mode is non-directional whatever was baked.
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = (lightmapFar ?? []).Select(static far => new LightmapData { LightmapColor = far }).ToArray();

        RenderSettings.Fog = fog;
        if (!fog)
        {
            return;
        }

        RenderSettings.FogColor = fogColor;
        RenderSettings.FogMode = fogMode;
        if (fogMode == FogMode.Linear)
        {
            RenderSettings.FogStartDistance = fogStartDistance;
            RenderSettings.FogEndDistance = fogEndDistance;
        }
        else
        {
            RenderSettings.FogDensity = fogDensity;
        }
    }
}
