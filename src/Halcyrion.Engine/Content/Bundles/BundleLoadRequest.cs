namespace Halcyrion.Engine.Content;

/// <summary>A bundle load in flight (<see cref="EngineBundle.LoadFromFileAsync"/>, <see cref="EngineBundle.LoadFromMemoryAsync"/>).</summary>
public sealed class BundleLoadRequest : ContentRequest
{
    internal BundleLoadRequest(Player player)
        : base(player)
    {
    }

    /// <summary>The loaded bundle once done; null while loading and when the load failed.</summary>
    public EngineBundle? Bundle { get; private set; }

    internal void Start(Func<OpenedBundle> open) =>
        RunInBackground(() =>
        {
            var opened = open();
            return () => Bundle = EngineBundle.Publish(opened);
        });
}
