namespace Halcyrion.AssetManager.Assets;

public partial class Bundle
{
    // The fixed answers of GetReferCount only have to be positive; each names its reason.
    private const int LoadInFlightCount = 666;
    private const int GraceCount = int.MaxValue;
    private const int LiveDependantCount = 888;

    /// <summary>
    /// The bundle's reference count; 0 or less means nothing keeps it and it may be unloaded.
    /// A load in flight answers 666; with <paramref name="firstTimeCheck"/> the grace after a
    /// load answers <see cref="int.MaxValue"/> (used up when <paramref name="needResetFirstTime"/>);
    /// a dependence bundle with a live dependant answers 888; otherwise the number of live owners.
    /// </summary>
    public int GetReferCount(bool firstTimeCheck, bool needResetFirstTime) => GetReferCount(firstTimeCheck, needResetFirstTime, null);

    /// <summary>Whether a bundle loaded with this one as a dependency is loaded, or is otherwise counted as in use.</summary>
    internal bool IsParentAlive() => IsParentAlive(null);

    /// <summary>Registers <paramref name="owner"/> once, as a weak reference; a live owner only.</summary>
    internal void AddOwner(object owner)
    {
        if (!EngineObjects.IsAlive(owner))
        {
            return;
        }

        // A slot is reused only once its owner has been collected: one destroyed but not yet
        // collected still holds its target, and is neither counted nor handed on.
        WeakReference? free = null;
        foreach (var reference in references)
        {
            var target = reference.Target;
            if (ReferenceEquals(target, owner))
            {
                return;
            }

            if (target is null)
            {
                free ??= reference;
            }
        }

        if (free is not null)
        {
            free.Target = owner;
        }
        else
        {
            references.Push(new WeakReference(owner));
        }
    }

    /// <summary>Clears the owner's entry; the entry stays for reuse.</summary>
    internal void RemoveOwner(object owner)
    {
        foreach (var reference in references)
        {
            if (ReferenceEquals(reference.Target, owner))
            {
                reference.Target = null;
                return;
            }
        }
    }

    // Dependants ask each other only through dependence bundles. The bundles asked so far in
    // one question are remembered, so parents that are each other's parents end the walk
    // instead of asking each other without end: a bundle reached again adds nothing that its
    // first visit does not already look at.
    private int GetReferCount(bool firstTimeCheck, bool needResetFirstTime, HashSet<Bundle>? asked)
    {
        if (loadingRefer > 0)
        {
            return LoadInFlightCount;
        }

        if (firstTimeCheck && firstTimeLoaded)
        {
            if (needResetFirstTime)
            {
                firstTimeLoaded = false;
            }

            return GraceCount;
        }

        if (bundleType == AssetBuildType.dependence && IsParentAlive(asked))
        {
            return LiveDependantCount;
        }

        var count = 0;
        foreach (var reference in references)
        {
            if (EngineObjects.IsAlive(reference.Target))
            {
                count++;
            }
        }

        return count;
    }

    private bool IsParentAlive(HashSet<Bundle>? asked)
    {
        if (parents is null)
        {
            return false;
        }

        // A loaded parent settles the question without asking anyone's count.
        foreach (var parent in parents)
        {
            if (parent.isLoaded)
            {
                return true;
            }
        }

        asked ??= new HashSet<Bundle>(ReferenceEqualityComparer.Instance);
        asked.Add(this);
        foreach (var parent in parents)
        {
            // Looks at a parent's grace without using it up.
            if (asked.Add(parent) && parent.GetReferCount(true, false, asked) >= 1)
            {
                return true;
            }
        }

        return false;
    }
}
