namespace Halcyrion.Engine.Components;

/// <summary>Mecanim animation: the controller it runs and the avatar it drives.</summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller { get; set; }

    public Avatar? Avatar { get; set; }
}
