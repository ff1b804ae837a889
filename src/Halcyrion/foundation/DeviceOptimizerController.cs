using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Re-applies the device rating's resolution whenever the application loses focus, so the
/// lowered resolution holds across trips to the background. Lives hidden for the rest of the process.
/// </summary>
public sealed class DeviceOptimizerController : Component
{
    internal const string ObjectName = "DeviceOptimizerController";

    protected override void Awake()
    {
        Player.DontDestroyOnLoad(SceneObject);
        SceneObject.HideFlags |= HideFlags.HideInHierarchy;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            DeviceOptimizer.FixResolution();
        }
    }
}
