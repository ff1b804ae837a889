namespace Halcyrion.Engine.Content;

/// <summary>
/// Base of every asset the engine hands out (textures, sprites, texts and the like).
/// A released asset stays a valid reference but reports <see cref="IsAlive"/> false;
/// test that instead of comparing with null.
/// </summary>
public abstract class EngineAsset
{
    protected EngineAsset()
    {
    }

    /// <summary>
    /// For the assets whose data takes real memory (textures, sound clips): they are tracked for
    /// memory reports. Small assets are not, so loading them costs no tracking.
    /// </summary>
    protected EngineAsset(bool trackMemory)
    {
        if (trackMemory)
        {
            AssetMemory.Track(this);
        }
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bytes the asset's data takes, as far as the asset knows; 0 for small assets.</summary>
    public virtual long MemorySize => 0;

    /// <summary>False once the asset has been released.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when <paramref name="asset"/> names an asset that has not been released.</summary>
    public static bool Alive(EngineAsset? asset) => asset is not null && asset.IsAlive;

    /// <summary>Releases the asset; later uses see it as gone.</summary>
    public void Release()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        OnRelease();
    }

    /// <summary>Frees what the asset holds; called once.</summary>
    protected virtual void OnRelease()
    {
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
