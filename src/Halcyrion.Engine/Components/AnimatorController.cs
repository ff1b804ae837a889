using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Components;

/// <summary>The state machine an <see cref="Animator"/> runs; content may hand in a more specific kind.</summary>
public class AnimatorController : DataAsset
{
}
