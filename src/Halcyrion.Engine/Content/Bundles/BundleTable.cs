namespace Halcyrion.Engine.Content;

/// <summary>What a container's header and table say: the bundle's name and its assets in table order.</summary>
internal sealed class BundleTable
{
    public BundleTable(string bundleName, BundleEntry[] entries)
    {
        BundleName = bundleName;
        Entries = entries;
    }

    public string BundleName { get; }

    public BundleEntry[] Entries { get; }
}
