namespace Halcyrion.Content;

/// <summary>
/// One asset as the manifest records it: the path inside its bundle, the path the game asks
/// for, and the source paths of the assets loaded together with it.
/// </summary>
internal sealed record AssetEntry(string BuildPath, string SourcePath, IReadOnlyList<string> Links);
