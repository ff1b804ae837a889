namespace Halcyrion.Engine.Components;

/// <summary>
/// Combines static objects for drawing. The player draws objects one by one, so a combination
/// is recorded rather than built; the demo and the tests read it back.
/// </summary>
public static class StaticBatchingUtility
{
    private static readonly List<StaticBatch> Recorded = new();

    /// <summary>The combinations made so far, in order.</summary>
    public static IReadOnlyList<StaticBatch> Batches => Recorded;

    /// <summary>Combines the live objects of <paramref name="objects"/> under <paramref name="staticBatchRoot"/>.</summary>
    public static void Combine(IEnumerable<SceneObject> objects, SceneObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        Recorded.Add(new StaticBatch(staticBatchRoot, objects.Where(SceneObject.Alive).ToArray()));
    }

    public static void Reset() => Recorded.Clear();
}
