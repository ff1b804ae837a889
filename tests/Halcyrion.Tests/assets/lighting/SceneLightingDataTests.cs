/*
 * Checks how SceneLightingData.Apply spreads baked lighting over renderers and the global render
 * and lightmap settings, and how Record reads it back. Baked supplies a filled instance that tests
 * adjust before applying. The settings are static and would carry over into the next test, so
 * Dispose resets them before it disposes the player.
 */
using System.Numerics;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.assets.lighting;

public sealed class SceneLightingDataTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose()
    {
        RenderSettings.Reset();
        LightmapSettings.Reset();
        _test.Dispose();
    }

    private static MeshRenderer Renderer(string name) => new SceneObject(name).AddComponent<MeshRenderer>();

    /// <summary>
    /// The three list entries differ in scale, so a test can tell which entry a renderer received.
    /// Near maps and a directional mode are filled in to show that Apply does not pass them on. No
    /// fog mode is set; tests that depend on one set it themselves.
    /// </summary>
    private static SceneLightingData Baked() => new()
    {
        lightmapFar = [new Texture2D(1, 1) { Name = "far0" }, new Texture2D(1, 1) { Name = "far1" }],
        lightmapNear = [new Texture2D(1, 1) { Name = "near0" }, new Texture2D(1, 1) { Name = "near1" }],
        lightmapsMode = LightmapsMode.CombinedDirectional,
        renderLightIndexs = [1, 0, 0],
        renderLightScaleOffset = [new Vector4(0.5f, 0.5f, 0f, 0.5f), new Vector4(2f), new Vector4(3f)],
        skyboxMaterial = new Material("Skybox/Cubemap") { Name = "sky" },
        ambientMode = (int)AmbientMode.Trilight,
        ambientIntensity = 0.75f,
        ambientSkyColor = new Color(0.1f, 0.2f, 0.3f, 1f),
        ambientEquatorColor = new Color(0.4f, 0.5f, 0.6f, 1f),
        ambientGroundColor = new Color(0.7f, 0.8f, 0.9f, 1f),
        fog = true,
        fogColor = new Color(1f, 0f, 0f, 1f),
        fogDensity = 0.25f,
        fogStartDistance = 5f,
        fogEndDistance = 50f,
    };

    [Fact]
    public void Apply_SetsRenderersAmbientSkyboxAndColourLightmapsOnly_NonDirectional()
    {
        var first = Renderer("first");
        var absent = Renderer("absent");
        _test.Player.DestroyImmediate(absent.SceneObject);
        var third = Renderer("third");
        var beyond = Renderer("beyond the lists");
        var data = Baked();

        // Entries are matched by position, and a destroyed or null renderer still takes up its
        // place. So third, at position 2, gets the scale of 3 and not the 2 meant for the
        // destroyed one. The last renderer, at position 4, lies past the three entries and keeps
        // its defaults.
        data.Apply([first, absent, third, null, beyond]);

        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0f, 0.5f)), (first.LightmapIndex, first.LightmapScaleOffset));
        Assert.Equal((0, new Vector4(3f)), (third.LightmapIndex, third.LightmapScaleOffset));
        Assert.Equal((-1, new Vector4(1f, 1f, 0f, 0f)), (beyond.LightmapIndex, beyond.LightmapScaleOffset));
        Assert.Equal(0.75f, RenderSettings.AmbientIntensity);
        Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        Assert.Equal(data.ambientEquatorColor, RenderSettings.AmbientEquatorColor);
        Assert.Same(data.skyboxMaterial, RenderSettings.Skybox);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(["far0", "far1"], LightmapSettings.Lightmaps.Select(l => l.LightmapColor!.Name));
        Assert.All(LightmapSettings.Lightmaps, l => Assert.Null(l.LightmapDir));
    }

    /// <summary>
    /// The numbers that differ from Baked are settings Apply left alone: density 0.01 in linear
    /// mode, distances 0 and 300 in the other two.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 5f, 50f, 0.01f)]
    [InlineData(FogMode.Exponential, 0f, 300f, 0.25f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 300f, 0.25f)]
    public void Apply_LinearFogTakesItsDistances_TheOtherModesOnlyTheDensity(FogMode mode, float start, float end, float density)
    {
        var data = Baked();
        data.fogMode = mode;

        data.Apply([]);

        Assert.True(RenderSettings.Fog);
        Assert.Equal(data.fogColor, RenderSettings.FogColor);
        Assert.Equal(mode, RenderSettings.FogMode);
        Assert.Equal((start, end, density), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
    }

    [Fact]
    public void Apply_WithFogOff_LeavesTheFogSettingsAsTheyWere()
    {
        // White differs from the red in the data, so a fog colour written despite the switch would
        // show.
        RenderSettings.FogColor = Color.White;
        var data = Baked();
        data.fog = false;
        data.fogMode = FogMode.Linear;

        data.Apply([]);

        Assert.False(RenderSettings.Fog);
        Assert.Equal(Color.White, RenderSettings.FogColor);
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.FogMode);
    }

    [Fact]
    public void MissingLists_ReadAsEmpty()
    {
        var renderer = Renderer("r");
        // Starts with one lightmap in place to show that a missing list clears the old ones and
        // does not keep them.
        LightmapSettings.Lightmaps = [new LightmapData()];
        var data = new SceneLightingData();

        data.Apply([renderer]);

        Assert.Equal(-1, renderer.LightmapIndex);
        Assert.Empty(LightmapSettings.Lightmaps);
    }

    [Fact]
    public void Record_ThenApply_GivesTheSameLighting()
    {
        var source = Baked();
        var renderer = Renderer("r");
        // Only linear mode applies the distances, so without it 5 and 50 would never reach the
        // settings that Record reads.
        source.fogMode = FogMode.Linear;
        source.Apply([renderer]);
        // Apply always leaves the mode non-directional here, so it is changed by hand to prove
        // that Record takes the current setting.
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;

        var recorded = new SceneLightingData();
        // The null renderer is recorded as index 0 with a zero vector, which keeps the lists
        // aligned with the renderers by position.
        recorded.Record([renderer, null]);

        Assert.Equal(LightmapsMode.CombinedDirectional, recorded.lightmapsMode);
        Assert.Equal([1, 0], recorded.renderLightIndexs!);
        Assert.Equal([new Vector4(0.5f, 0.5f, 0f, 0.5f), Vector4.Zero], recorded.renderLightScaleOffset!);
        Assert.Equal(source.lightmapFar, recorded.lightmapFar!);
        Assert.Equal((FogMode.Linear, 5f, 50f), (recorded.fogMode, recorded.fogStartDistance, recorded.fogEndDistance));
        Assert.Same(source.skyboxMaterial, recorded.skyboxMaterial);
        Assert.Equal(source.ambientMode, recorded.ambientMode);
    }
}
