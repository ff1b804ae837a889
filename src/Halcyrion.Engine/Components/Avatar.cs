using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Components;

/// <summary>The bone mapping an <see cref="Animator"/> drives.</summary>
public sealed class Avatar : DataAsset
{
}
