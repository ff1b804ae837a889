namespace Halcyrion.Engine.Content;

/// <summary>A bundle load in flight (<see cref="EngineBundle.LoadFromFileAsync"/>, <see cref="EngineBundle.LoadFromMemoryAsync"/>).</summary>
public sealed class BundleLoadRequest : ContentRequest
{
    // The file to open, or none for a container in memory.
    private readonly string? _path;
    private readonly uint _crc;
    private readonly ulong _offset;
    private ReadOnlyMemory<byte> _bytes;
    private OpenedBundle? _opened;

    internal BundleLoadRequest(Player player, string path, uint crc, ulong offset)
        : base(player)
    {
        _path = path;
        _crc = crc;
        _offset = offset;
    }

    internal BundleLoadRequest(Player player, ReadOnlyMemory<byte> bytes, uint crc)
        : base(player)
    {
        _bytes = bytes;
        _crc = crc;
    }

    /// <summary>The loaded bundle once done; null while loading and when the load failed.</summary>
    public EngineBundle? Bundle { get; private set; }

    internal void Start() => RunInBackground();

    private protected override void Read()
    {
        _opened = _path is null ? OpenedBundle.FromMemory(_bytes, _crc) : OpenedBundle.FromFile(_path, _crc, _offset);
        _bytes = default;
    }

    private protected override void Answer()
    {
        var opened = _opened!;
        _opened = null;
        Bundle = EngineBundle.Publish(opened);
    }
}
