namespace Halcyrion.Engine.Content;

/// <summary>One row of a container's table: an asset's name and kind and where its payload lies.</summary>
internal readonly record struct BundleEntry(string Name, BundleAssetKind Kind, long Offset, int Length);
