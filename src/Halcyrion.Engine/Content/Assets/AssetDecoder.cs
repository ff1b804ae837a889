namespace Halcyrion.Engine.Content;

/// <summary>Decodes a payload by its entry's kind; safe on worker threads (it touches no bundle state).</summary>
internal static class AssetDecoder
{
    /// <summary>The type of asset an entry of this kind gives; data assets are of a subclass of it.</summary>
    public static Type AssetType(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Texture => typeof(Rendering.Texture2D),
        BundleAssetKind.Sprite => typeof(Rendering.Sprite),
        BundleAssetKind.Mesh => typeof(Rendering.Mesh),
        BundleAssetKind.AudioClip => typeof(Audio.AudioClip),
        BundleAssetKind.Material => typeof(Rendering.Material),
        BundleAssetKind.Prefab => typeof(PrefabAsset),
        BundleAssetKind.Scene => typeof(SceneAsset),
        _ => typeof(DataAsset),
    };

    public static DecodedAsset Decode(EngineBundle bundle, BundleAssetKind kind, ReadOnlyMemory<byte> payload) => kind switch
    {
        BundleAssetKind.Text => new ReadyAsset(new TextAsset(payload)),
        BundleAssetKind.Texture => new ReadyAsset(TextureDecoder.Decode(payload)),
        BundleAssetKind.Sprite => SpriteRecipe.Read(payload.Span),
        BundleAssetKind.Mesh => new ReadyAsset(MeshDecoder.Decode(payload.Span)),
        BundleAssetKind.AudioClip => new ReadyAsset(AudioClipDecoder.Decode(payload.Span)),
        BundleAssetKind.Material => MaterialRecipe.Read(payload.Span),
        BundleAssetKind.Prefab => new ReadyAsset(new PrefabAsset(TemplateDecoder.Decode(payload.Span, singleRoot: true), bundle)),
        BundleAssetKind.Scene => new ReadyAsset(new SceneAsset(TemplateDecoder.Decode(payload.Span, singleRoot: false), bundle)),
        _ => DataRecipe.Read(payload.Span),
    };
}
