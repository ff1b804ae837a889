namespace Halcyrion.Engine.Components;

/// <summary>Legacy animation: clips by name, in the order they were added, and a default clip.</summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();

    /// <summary>The clip played by default; none when unset.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The named clips in the order they were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a name already used gets the new clip.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var existing = _states.Find(s => s.Name == name);
        if (existing is not null)
        {
            existing.Clip = clip;
            return;
        }

        _states.Add(new AnimationState(name, clip));
    }

    /// <summary>Removes the state named <paramref name="name"/>, if there is one.</summary>
    public void RemoveClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _states.RemoveAll(s => s.Name == name);
    }

    /// <summary>The clip of the state named <paramref name="name"/>, or none.</summary>
    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _states.Find(s => s.Name == name)?.Clip;
    }
}
