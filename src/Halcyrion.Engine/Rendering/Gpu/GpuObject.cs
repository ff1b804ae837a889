namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// Something the device allocated on the GPU. Its owner frees it on release or replacement;
/// what owners forget (a texture collected without a release) the device frees when it sweeps,
/// and everything goes when the device closes, while the context still exists.
/// </summary>
internal abstract class GpuObject : IDisposable
{
    private readonly WeakReference<object>? _owner;

    protected GpuObject(GpuDevice device, object? owner)
    {
        Device = device;
        _owner = owner is null ? null : new WeakReference<object>(owner);
        device.Track(this);
    }

    public GpuDevice Device { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True when the object has an owner and it was collected.</summary>
    public bool IsOrphaned => _owner is not null && !_owner.TryGetTarget(out _);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (Device.IsOpen)
        {
            Free();
        }

        Device.Untrack(this);
    }

    protected abstract void Free();
}
