namespace Halcyrion.Engine.Content;

/// <summary>An asset load in flight (<see cref="EngineBundle.LoadAssetAsync(string, Type)"/>).</summary>
public sealed class AssetLoadRequest : ContentRequest
{
    private EngineBundle? _bundle;
    private int _index;
    private string _name = string.Empty;
    private Type _type = typeof(EngineAsset);
    private DecodedAsset? _decoded;
    private Exception? _decodeError;
    private Func<EngineAsset?>? _answer;

    internal AssetLoadRequest(Player player)
        : base(player)
    {
    }

    /// <summary>The loaded asset once done; null while loading and when the bundle has no such asset or it failed.</summary>
    public EngineAsset? Asset { get; private set; }

    /// <summary>Completes next frame with what <paramref name="answer"/> gives then, without background work.</summary>
    internal void Finish(Func<EngineAsset?> answer)
    {
        _answer = answer;
        Publish();
    }

    internal void Start(EngineBundle bundle, int index, string name, Type type)
    {
        _bundle = bundle;
        _index = index;
        _name = name;
        _type = type;
        RunInBackground();
    }

    private protected override void Read()
    {
        try
        {
            _decoded = _bundle!.DecodeEntry(_index);
        }
        catch (Exception exception)
        {
            // A bundle unloaded meanwhile closed its source under the read: reported only if it is still alive.
            _decodeError = exception;
        }
    }

    private protected override void Answer()
    {
        if (_answer is not null)
        {
            Asset = _answer();
            return;
        }

        var bundle = _bundle!;
        if (_decodeError is not null)
        {
            if (bundle.IsAlive)
            {
                bundle.LogAssetError(_index, _decodeError.Message);
            }

            return;
        }

        var asset = bundle.CompleteEntry(_index, _decoded!);
        _decoded = null;
        // A data asset of another type under the same name: look further, as the synchronous load does.
        Asset = asset is null || _type.IsInstanceOfType(asset) ? asset : bundle.LoadAsset(_name, _type);
    }
}
