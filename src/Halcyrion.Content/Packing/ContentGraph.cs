namespace Halcyrion.Content;

/// <summary>
/// Checks the two graphs of a content set and lays out bundle dependencies for the manifest.
/// Players load a bundle's listed dependencies and nothing beyond them, so each bundle's list
/// holds its dependencies' dependencies too, deepest first; and players follow dependencies and
/// linked assets without remembering where they have been, so neither graph may hold a cycle.
/// </summary>
internal sealed class ContentGraph
{
    private readonly Dictionary<string, BundleBuilder> _bundles;
    private readonly Dictionary<string, List<string>> _loadOrders = new(StringComparer.Ordinal);

    public ContentGraph(IReadOnlyList<BundleBuilder> bundles)
    {
        _bundles = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var dependency in bundle.Dependencies.Where(d => !_bundles.ContainsKey(d)))
            {
                throw new ContentPackException("The bundle \"" + bundle.Name + "\" depends on \"" + dependency + "\", which is not described.");
            }
        }

        FailOnCycle("Bundle dependencies", bundles.Select(b => b.Name), name => _bundles[name].Dependencies);

        var assets = bundles.SelectMany(b => b.Assets).ToDictionary(a => a.SourcePath, StringComparer.Ordinal);
        foreach (var asset in assets.Values)
        {
            foreach (var link in asset.Links.Where(l => !assets.ContainsKey(l)))
            {
                throw new ContentPackException("The asset \"" + asset.SourcePath + "\" links \"" + link + "\", which is not described.");
            }
        }

        FailOnCycle("Linked assets", assets.Keys, path => assets[path].Links);
    }

    /// <summary>Every bundle that must be loaded before <paramref name="bundleName"/>, each once, a bundle after its own dependencies.</summary>
    public IReadOnlyList<string> LoadOrder(string bundleName)
    {
        if (!_loadOrders.TryGetValue(bundleName, out var order))
        {
            order = new List<string>();
            foreach (var dependency in _bundles[bundleName].Dependencies)
            {
                foreach (var name in LoadOrder(dependency).Append(dependency))
                {
                    if (!order.Contains(name))
                    {
                        order.Add(name);
                    }
                }
            }

            _loadOrders[bundleName] = order;
        }

        return order;
    }

    private static void FailOnCycle(string what, IEnumerable<string> nodes, Func<string, IReadOnlyList<string>> edges)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var node in nodes)
        {
            Visit(node);
        }

        void Visit(string node)
        {
            var onPath = path.IndexOf(node);
            if (onPath >= 0)
            {
                throw new ContentPackException(what + " form a cycle: " + string.Join(" -> ", path.Skip(onPath).Append(node)) + ".");
            }

            if (done.Contains(node))
            {
                return;
            }

            path.Add(node);
            foreach (var next in edges(node))
            {
                Visit(next);
            }

            path.RemoveAt(path.Count - 1);
            done.Add(node);
        }
    }
}
