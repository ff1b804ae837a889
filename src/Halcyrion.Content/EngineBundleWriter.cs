using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// Builds an engine bundle container from named assets, in the order they are added. The
/// container is position-independent, so it may be written anywhere: to a stream at its
/// current position (a file stream placed at an offset, after a junk prefix, or after other
/// bundles in a big file) or to an array to be wrapped further. Output depends only on what was
/// added, byte for byte. A name may be used once per kind; it compares ignoring case, as the
/// engine looks names up.
/// </summary>
public sealed class EngineBundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Payload)> _assets = new();
    private readonly List<(string Owner, string Texture)> _textureReferences = new();

    public EngineBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    /// <summary>The name stored in the container, by which the engine refuses a second live load.</summary>
    public string BundleName { get; }

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8, without a byte-order mark.</summary>
    public EngineBundleWriter AddText(string name, string text) =>
        Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    /// <summary>A text asset holding exactly these bytes (a binary record, say).</summary>
    public EngineBundleWriter AddBytes(string name, ReadOnlySpan<byte> bytes) => Add(name, BundleAssetKind.Text, bytes.ToArray());

    /// <summary>A texture from the bytes of an image file (PNG, JPEG and the like), stored as they are.</summary>
    public EngineBundleWriter AddTexture(string name, ReadOnlySpan<byte> imageFile) => Add(name, BundleAssetKind.Texture, imageFile.ToArray());

    /// <summary>A sprite cut from the texture asset <paramref name="textureName"/> of this bundle.</summary>
    public EngineBundleWriter AddSprite(string name, string textureName, Rect rect, Vector2 pivot, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        _textureReferences.Add((name, textureName));
        return Add(name, BundleAssetKind.Sprite, AssetEncoder.Sprite(textureName, rect, pivot, pixelsPerUnit));
    }

    public EngineBundleWriter AddMesh(string name, Mesh mesh) =>
        Add(name, BundleAssetKind.Mesh, AssetEncoder.Mesh(mesh ?? throw new ArgumentNullException(nameof(mesh))));

    public EngineBundleWriter AddAudioClip(string name, AudioClip clip) =>
        Add(name, BundleAssetKind.AudioClip, AssetEncoder.AudioClip(clip ?? throw new ArgumentNullException(nameof(clip))));

    public EngineBundleWriter AddMaterial(string name, MaterialDescription material)
    {
        ArgumentNullException.ThrowIfNull(material);
        foreach (var texture in material.Textures.Values)
        {
            if (!string.IsNullOrEmpty(texture))
            {
                _textureReferences.Add((name, texture));
            }
        }

        return Add(name, BundleAssetKind.Material, AssetEncoder.Material(material));
    }

    /// <summary>A prefab: the tree under <paramref name="root"/>, written as it stands now.</summary>
    public EngineBundleWriter AddPrefab(string name, ObjectDescription root) =>
        Add(name, BundleAssetKind.Prefab, TemplateEncoder.EncodeTrees([root ?? throw new ArgumentNullException(nameof(root))]));

    /// <summary>A scene: trees side by side, whose references may cross between them.</summary>
    public EngineBundleWriter AddScene(string name, IReadOnlyList<ObjectDescription> roots) =>
        Add(name, BundleAssetKind.Scene, TemplateEncoder.EncodeTrees(roots ?? throw new ArgumentNullException(nameof(roots))));

    public EngineBundleWriter AddDataAsset(string name, DataAssetDescription data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var writer = new PayloadWriter();
        writer.WriteString(data.TypeName);
        TemplateEncoder.WriteFields(writer, data.Fields, null, 0);
        return Add(name, BundleAssetKind.Data, writer.ToArray());
    }

    /// <summary>Writes the container at the stream's current position; answers its length in bytes.</summary>
    public long WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite)
        {
            throw new ArgumentException("The stream is not writable.", nameof(stream));
        }

        CheckTextureReferences();
        var table = new PayloadWriter();
        table.WriteString(BundleName);
        var tableLength = table.Length + _assets.Sum(static a => 1 + 4 + (long)Encoding.UTF8.GetByteCount(a.Name) + 8 + 8);
        if (tableLength > BundleFormat.MaxTableLength)
        {
            throw new InvalidOperationException("The bundle's table of " + _assets.Count + " assets is longer than the engine reads; split the bundle.");
        }

        long offset = BundleFormat.HeaderLength + tableLength;
        foreach (var (name, kind, payload) in _assets)
        {
            table.WriteByte((byte)kind);
            table.WriteString(name);
            table.WriteUInt64((ulong)offset);
            table.WriteUInt64((ulong)payload.Length);
            offset += payload.Length;
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], (ulong)offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)_assets.Count);
        stream.Write(header);
        stream.Write(table.WrittenSpan);
        foreach (var asset in _assets)
        {
            stream.Write(asset.Payload);
        }

        return offset;
    }

    /// <summary>The container as an array.</summary>
    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    private EngineBundleWriter Add(string name, BundleAssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_assets.Exists(a => a.Kind == kind && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException("The bundle already has a " + kind + " asset named \"" + name + "\".", nameof(name));
        }

        _assets.Add((name, kind, payload));
        return this;
    }

    private void CheckTextureReferences()
    {
        foreach (var (owner, texture) in _textureReferences)
        {
            if (!_assets.Exists(a => a.Kind == BundleAssetKind.Texture && string.Equals(a.Name, texture, StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidOperationException("The asset \"" + owner + "\" names the texture \"" + texture + "\", which the bundle lacks.");
            }
        }
    }
}
