namespace Halcyrion.Engine.Content;

/// <summary>An asset load in flight (<see cref="EngineBundle.LoadAssetAsync(string, Type)"/>).</summary>
public sealed class AssetLoadRequest : ContentRequest
{
    internal AssetLoadRequest(Player player)
        : base(player)
    {
    }

    /// <summary>The loaded asset once done; null while loading and when the bundle has no such asset or it failed.</summary>
    public EngineAsset? Asset { get; private set; }

    /// <summary>Completes next frame with what <paramref name="answer"/> gives then, without background work.</summary>
    internal void Finish(Func<EngineAsset?> answer) => Publish(() => Asset = answer());

    internal void Start(EngineBundle bundle, int index, string name, Type type) =>
        RunInBackground(() =>
        {
            DecodedAsset decoded;
            try
            {
                decoded = bundle.DecodeEntry(index);
            }
            catch (Exception exception)
            {
                // A bundle unloaded meanwhile closed its source under the read: nothing to report.
                return () =>
                {
                    if (bundle.IsAlive)
                    {
                        bundle.LogAssetError(index, exception.Message);
                    }
                };
            }

            return () =>
            {
                var asset = bundle.CompleteEntry(index, decoded);
                // A data asset of another type under the same name: look further, as the synchronous load does.
                Asset = asset is null || type.IsInstanceOfType(asset) ? asset : bundle.LoadAsset(name, type);
            };
        });
}
