using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// 1,000 packed bundles in dependency chains of ten (each needing the one before it, so its list
/// holds its whole chain), written into a player's app package; the load list of each bundle.
/// </summary>
internal static class ChainedBundles
{
    public const int BundleCount = 1_000;
    private const int ChainLength = 10;

    public static List<Bundle>[] Pack(Player player)
    {
        var set = new ContentSetBuilder();
        for (var i = 0; i < BundleCount; i++)
        {
            var index = i;
            var chainStart = i - (i % ChainLength);
            set.Bundle(Name(i), b => b
                .Type(index % ChainLength == ChainLength - 1 ? AssetBuildType.single : AssetBuildType.dependence)
                .DependsOn(chainStart == index ? [] : [Name(index - 1)])
                .Text("b" + index + "/text.txt", new string('x', 512 + (index % 7 * 100))));
        }

        set.WriteTo(player.Application.StreamingAssetsPath);
        var manifest = AssetManager.Instance.manifest ?? throw new InvalidOperationException("The packed manifest did not load.");
        return Enumerable.Range(0, BundleCount).Select(i => manifest.FindDependenceBundles(manifest.FindBundle(Name(i))!)).ToArray();
    }

    /// <summary>Unloads every bundle of the lists; each bundle is the target of its own list.</summary>
    public static void UnloadAll(List<Bundle>[] lists)
    {
        foreach (var list in lists)
        {
            if (!list[^1].isLoaded)
            {
                throw new InvalidOperationException(list[^1].bundleName + " did not load; the figure would be meaningless.");
            }

            list[^1].Unload(false);
        }
    }

    private static string Name(int index) => "bundles/b" + index + ".ab";
}
