using System.Runtime.CompilerServices;
using Halcyrion.Engine.Rendering.Gpu;
using Raylib_cs;
using EngineTexture = Halcyrion.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// The GPU copies of the textures a window's GUI draws: uploaded on first draw, then reused
/// every frame. A copy is kept by weak reference to its texture, so caching it does not keep
/// the texture alive; it is freed at the start of the first frame drawn after the texture was
/// released or collected, and all are freed when the window closes (while the GL context still
/// exists). Draw phase only.
/// </summary>
internal sealed class GuiTextures : IDisposable
{
    private readonly ConditionalWeakTable<EngineTexture, StrongBox<GpuTexture>> _copies = new();
    private readonly List<(WeakReference<EngineTexture> Texture, StrongBox<GpuTexture> Copy)> _uploaded = new();

    /// <summary>The GPU copy of <paramref name="texture"/>, uploaded now if it has none; none for a released texture or a failed upload.</summary>
    public GpuTexture? Get(EngineTexture texture)
    {
        if (!texture.IsAlive)
        {
            return null;
        }

        if (!_copies.TryGetValue(texture, out var copy))
        {
            // A failed upload is remembered too: it would fail again every frame.
            copy = new StrongBox<GpuTexture>(Upload(texture));
            _copies.Add(texture, copy);
            _uploaded.Add((new WeakReference<EngineTexture>(texture), copy));
        }

        return copy.Value.Id != 0 ? copy.Value : null;
    }

    /// <summary>Frees the copies of textures that were released or collected since the last call.</summary>
    public void FreeUnused()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (reference, copy) = _uploaded[i];
            var held = reference.TryGetTarget(out var texture);
            if (held && texture!.IsAlive)
            {
                continue;
            }

            if (held)
            {
                _copies.Remove(texture!);
            }

            Free(copy);
            _uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, copy) in _uploaded)
        {
            Free(copy);
        }

        _uploaded.Clear();
        _copies.Clear();
    }

    private static GpuTexture Upload(EngineTexture texture)
    {
        var uploaded = RaylibConversions.ToRaylib(texture);
        if (uploaded.Id == 0)
        {
            EngineLog.Warning("[Gui] texture \"" + texture.Name + "\" (" + texture.Format + ", " + texture.Width + " x " + texture.Height + ") could not be put on the GPU; it is not drawn");
        }

        return uploaded;
    }

    private static void Free(StrongBox<GpuTexture> copy)
    {
        if (copy.Value.Id != 0)
        {
            Raylib.UnloadTexture(copy.Value);
            copy.Value = default;
        }
    }
}
