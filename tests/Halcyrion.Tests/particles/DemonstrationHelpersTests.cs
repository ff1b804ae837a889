/*
 * Checks the small helper components and types used alongside the particle system: the frame-rate
 * label, the inclusive range, the shader support line and the switch for a camera's depth mode.
 * Pure functions are called directly with fixed values. The components are attached to scene
 * objects in a TestPlayer and driven by running frames or by activating their object.
 */
using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;

namespace Halcyrion.Tests.Particles;

public sealed class DemonstrationHelpersTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(0.016f, "62.5")]
    [InlineData(1f / 60f, "60.0")]
    [InlineData(0.3f, "3.3")]
    public void FrameRateText_IsOneOverTheSmoothedFrameTime_WithOneDecimal(float smoothDeltaTime, string text) =>
        Assert.Equal(text, ShowFrameRate.FrameRateText(smoothDeltaTime));

    [Fact]
    public void ShowFrameRate_WritesIntoItsLabel()
    {
        var obj = new SceneObject(_test.Player, "Rate");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<ShowFrameRate>().text = label;

        // Every frame lasts 0.016 s, so the smoothed time is that too and the label shows 1 /
        // 0.016 = 62.5.
        _test.Player.RunFrames(10, 0.016f);

        Assert.Equal("62.5", label.Text);
    }

    /// <summary>
    /// 1.0000001f is stored as the next float above 1, so a range from 1 to 1 admits exactly one
    /// value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(1f, 1f, 1.0000001f, false)]
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(0f, 2f, 2f, true)]
    [InlineData(0f, 2f, -0.001f, false)]
    public void Range_IncludesBothEnds(float min, float max, float value, bool within) =>
        Assert.Equal(within, new Halcyrion.Particles.Range { Min = min, Max = max }.WithinRange(value));

    [Fact]
    public void ShaderSupportLine_NamesTheShaderAndWhetherItRuns()
    {
        Assert.Equal("Hidden/BlitCopy True", ShaderSupportTest.SupportLine(Shader.Find("Hidden/BlitCopy")!));
    }

    [Fact]
    public void SetCameraDepthNormalRenderMode_SetsTheModeWhenEnabled()
    {
        var camera = new SceneObject(_test.Player, "Eye").AddComponent<Camera>();
        var obj = new SceneObject(_test.Player, "Switch");
        // Inactive while the component is added, so that its camera and mode can be set before it
        // is first enabled; activating the object then applies them.
        obj.SetActive(false);
        var component = obj.AddComponent<SetCameraDepthNormalRenderMode>();
        component.depthCamera = camera;
        Assert.Equal(DepthTextureMode.Depth, component.renderMode);
        component.renderMode = DepthTextureMode.DepthNormals;

        obj.SetActive(true);

        Assert.Equal(DepthTextureMode.DepthNormals, camera.DepthTextureMode);
    }
}
