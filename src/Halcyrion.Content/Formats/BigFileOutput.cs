using Halcyrion.AssetManager.Loader;

namespace Halcyrion.Content;

/// <summary>The big file, its index bundle's file, and the index record they agree on.</summary>
internal sealed record BigFileOutput(OutputFile File, OutputFile IndexFile, BigFileManifest Index);
