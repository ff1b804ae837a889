namespace Halcyrion.Engine;

/// <summary>How a scene object shows in the hierarchy and whether it is saved with scenes.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}
