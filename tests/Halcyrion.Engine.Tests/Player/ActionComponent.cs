namespace Halcyrion.Engine.Tests;

/// <summary>A component whose Update runs whatever a test hands it.</summary>
internal sealed class ActionComponent : Component
{
    public Action? OnUpdate { get; set; }

    protected internal override void Update() => OnUpdate?.Invoke();
}
