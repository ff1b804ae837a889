namespace Halcyrion.Engine.Content;

/// <summary>
/// Constants of the engine bundle container, shared by the reader here and the writer in the
/// content tools. The layout itself is described on <see cref="BundleTableReader"/>.
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;

    /// <summary>Magic, version, reserved, container length, table length, asset count.</summary>
    public const int HeaderLength = 24;

    /// <summary>
    /// Upper bound of the table region: a table is names and offsets, so even a bundle of a
    /// hundred thousand assets stays far below it, while a corrupt length cannot make the
    /// reader allocate more than this.
    /// </summary>
    public const int MaxTableLength = 16 << 20;

    /// <summary>Smallest table entry: kind, empty name, payload offset, payload length.</summary>
    public const int MinEntryLength = 1 + 4 + 8 + 8;

    /// <summary>Deepest nesting of arrays and records in a field value.</summary>
    public const int MaxValueDepth = 16;

    /// <summary>Largest texture side the decoder accepts.</summary>
    public const int MaxTextureSize = 16384;

    /// <summary>ASCII "HCBN".</summary>
    public static ReadOnlySpan<byte> Magic => "HCBN"u8;
}
