using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Core;

public static partial class Extension
{
    /// <summary>
    /// The object as a sprite: a sprite unchanged, a texture as a new sprite over the whole
    /// texture pivoted at its centre, anything else (or a released asset) as none.
    /// </summary>
    public static Sprite? AsSprite(object? obj) => obj switch
    {
        Sprite sprite when sprite.IsAlive => sprite,
        Texture2D texture when texture.IsAlive => new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), CENTER_V2),
        _ => null,
    };

    /// <summary>The first component of type T on the object, added when it has none; none for a missing object.</summary>
    public static T? GetOrAddComponent<T>(SceneObject? go)
        where T : Component, new()
    {
        if (!SceneObject.Alive(go))
        {
            return null;
        }

        return go!.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
