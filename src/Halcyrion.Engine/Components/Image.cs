using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>A user-interface image showing a sprite. Open for the game's own image kinds.</summary>
public class Image : Component
{
    public Sprite? Sprite { get; set; }
}
