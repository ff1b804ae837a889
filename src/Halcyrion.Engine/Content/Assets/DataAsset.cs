namespace Halcyrion.Engine.Content;

/// <summary>
/// Base of data assets: plain objects of a registered type (<see cref="DataAssetTypeRegistry"/>)
/// whose public fields and properties a bundle fills. Give a subclass a public parameterless
/// constructor.
/// </summary>
public abstract class DataAsset : EngineAsset
{
}
