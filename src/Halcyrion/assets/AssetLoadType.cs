namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The engine type under which a bundle's assets are loaded. Stored as one character; any
/// value not listed here means the same as <see cref="Unknown"/>.
/// </summary>
public enum AssetLoadType
{
    SceneObject = 0,
    Text = 1,
    Texture = 2,
    Mesh = 3,
    Sprite = 4,
    Unknown = 9,
}
