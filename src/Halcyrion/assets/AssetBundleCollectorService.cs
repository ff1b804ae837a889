using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The engine bundles the framework has loaded, by bundle name (compared exactly). Every
/// operation holds one lock for its whole work, so the table stays whole whichever thread asks;
/// nothing but an engine bundle's unload is called while it is held.
/// </summary>
public sealed class AssetBundleCollectorService
{
    private readonly object lock_obj = new();
    private readonly Dictionary<string, EngineBundle> ab_dict = new(StringComparer.Ordinal);

    /// <summary>The live engine bundle held for the name; an entry whose bundle was released reads as none.</summary>
    public EngineBundle? Get(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        lock (lock_obj)
        {
            return ab_dict.TryGetValue(abName, out var ab) && EngineAsset.Alive(ab) ? ab : null;
        }
    }

    /// <summary>Holds <paramref name="ab"/> for the name; a different live bundle held before is reported, not unloaded.</summary>
    public void Cach(string abName, EngineBundle ab)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(ab);
        lock (lock_obj)
        {
            if (ab_dict.TryGetValue(abName, out var old) && EngineAsset.Alive(old) && !ReferenceEquals(old, ab))
            {
                EngineLog.Error("[am]为毛加载ab：" + abName + "但是老的存了一个不一样的ab！");
            }

            ab_dict[abName] = ab;
        }
    }

    /// <summary>
    /// Drops the name's entry and unloads its bundle when alive (<paramref name="unload"/> also
    /// releases every object loaded from it); false when the table held nothing for the name.
    /// </summary>
    public bool Remove(string abName, bool unload)
    {
        ArgumentNullException.ThrowIfNull(abName);
        lock (lock_obj)
        {
            if (!ab_dict.Remove(abName, out var ab))
            {
                return false;
            }

            if (EngineAsset.Alive(ab))
            {
                ab.Unload(unload);
            }

            return true;
        }
    }
}
