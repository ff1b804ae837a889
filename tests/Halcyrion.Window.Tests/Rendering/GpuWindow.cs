using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;
using Halcyrion.Engine.Window;

namespace Halcyrion.Window.Tests.Rendering;

/// <summary>A hidden window and its GPU device for one test, with shaders made from inline sources.</summary>
internal sealed class GpuWindow : IDisposable
{
    private readonly TestPlayer _test = new();

    public GpuWindow()
    {
        Host = new WindowHost(_test.Player, new WindowOptions { Width = 320, Height = 240, Hidden = true });
        Device = GpuDevice.Current ?? throw new InvalidOperationException("The window opened no GPU device.");
    }

    public WindowHost Host { get; }

    public GpuDevice Device { get; }

    public Engine.Player Player => _test.Player;

    /// <summary>A shader of one full-screen pass with <paramref name="fragment"/> as its fragment stage.</summary>
    public static Shader FragmentShader(string name, string fragment, string header = "") =>
        ShaderLibrary.Add("@shader \"" + name + "\"\n" + header + "@pass\n@fragment\n" + fragment + "\n", name);

    public static RenderTexture FloatTarget(int width, int height) =>
        new(width, height, 0, RenderTextureFormat.ARGBFloat) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };

    public void Dispose()
    {
        Host.Dispose();
        _test.Dispose();
    }
}
