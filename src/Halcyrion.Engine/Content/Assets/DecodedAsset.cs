namespace Halcyrion.Engine.Content;

/// <summary>
/// A payload read and decoded, which may happen on a worker thread, waiting for
/// <see cref="Complete"/> on the main thread, where references to other assets of the bundle
/// are loaded and the asset joins the bundle's loaded objects.
/// </summary>
internal abstract class DecodedAsset
{
    /// <summary>The finished asset, kept by <paramref name="bundle"/> as entry <paramref name="index"/>; null with an error line when it can't be made.</summary>
    public abstract EngineAsset? Complete(EngineBundle bundle, int index);
}
