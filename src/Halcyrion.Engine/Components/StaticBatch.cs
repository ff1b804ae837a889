namespace Halcyrion.Engine.Components;

/// <summary>Objects combined into static batches under one root.</summary>
public sealed record StaticBatch(SceneObject Root, IReadOnlyList<SceneObject> Objects);
