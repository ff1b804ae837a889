namespace Halcyrion.Engine.Components;

/// <summary>Whether lightmaps carry a directional map beside the colour map, in the engine's numbering.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
