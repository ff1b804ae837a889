using System.Numerics;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// The asset adders. <c>path</c> is the asset's name inside the bundle (its build path);
/// <c>source</c> is the path the game asks for, the same as <c>path</c> unless given;
/// <c>links</c> are source paths of assets loaded together with this one.
/// </summary>
public sealed partial class BundleBuilder
{
    public BundleBuilder Text(string path, string text, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddText(path, text);
        return Add(path, source, links);
    }

    /// <summary>A text asset holding exactly these bytes.</summary>
    public BundleBuilder Bytes(string path, ReadOnlySpan<byte> bytes, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddBytes(path, bytes);
        return Add(path, source, links);
    }

    /// <summary>A texture from the bytes of an image file, stored as they are.</summary>
    public BundleBuilder Texture(string path, ReadOnlySpan<byte> imageFile, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddTexture(path, imageFile);
        return Add(path, source, links);
    }

    /// <summary>A sprite cut from the texture asset <paramref name="texturePath"/> of this bundle.</summary>
    public BundleBuilder Sprite(
        string path,
        string texturePath,
        Rect rect,
        Vector2 pivot,
        float pixelsPerUnit = Halcyrion.Engine.Rendering.Sprite.DefaultPixelsPerUnit,
        string? source = null,
        IReadOnlyList<string>? links = null)
    {
        Writer.AddSprite(path, texturePath, rect, pivot, pixelsPerUnit);
        return Add(path, source, links);
    }

    public BundleBuilder Mesh(string path, Mesh mesh, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddMesh(path, mesh);
        return Add(path, source, links);
    }

    public BundleBuilder AudioClip(string path, AudioClip clip, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddAudioClip(path, clip);
        return Add(path, source, links);
    }

    public BundleBuilder Material(string path, MaterialDescription material, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddMaterial(path, material);
        return Add(path, source, links);
    }

    public BundleBuilder Prefab(string path, ObjectDescription root, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddPrefab(path, root);
        return Add(path, source, links);
    }

    public BundleBuilder Scene(string path, IReadOnlyList<ObjectDescription> roots, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddScene(path, roots);
        return Add(path, source, links);
    }

    public BundleBuilder Data(string path, DataAssetDescription data, string? source = null, IReadOnlyList<string>? links = null)
    {
        Writer.AddDataAsset(path, data);
        return Add(path, source, links);
    }

    /// <summary>
    /// Lists an asset in the manifest without writing anything into the engine bundle: content
    /// whose record promises an asset the bundle lacks, as a failing load needs.
    /// </summary>
    public BundleBuilder RecordOnly(string path, string? source = null, IReadOnlyList<string>? links = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Add(path, source, links);
    }
}
