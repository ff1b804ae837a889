namespace Halcyrion.Engine.Content;

/// <summary>The kind byte of a table entry; it decides how the payload is read.</summary>
internal enum BundleAssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Mesh = 4,
    AudioClip = 5,
    Material = 6,
    Prefab = 7,
    Scene = 8,
    Data = 9,
}
