namespace Halcyrion.Engine.Content;

/// <summary>A decoded asset that refers to nothing else, finished as it was decoded.</summary>
internal sealed class ReadyAsset : DecodedAsset
{
    private readonly EngineAsset _asset;

    public ReadyAsset(EngineAsset asset)
    {
        _asset = asset;
    }

    public override EngineAsset? Complete(EngineBundle bundle, int index) => bundle.Keep(index, _asset);
}
