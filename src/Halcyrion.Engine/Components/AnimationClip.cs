using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Components;

/// <summary>A legacy animation's clip. Only its identity matters to the player: it carries no curves.</summary>
public sealed class AnimationClip : DataAsset
{
}
