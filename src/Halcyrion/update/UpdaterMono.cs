using Halcyrion.Engine;

namespace Halcyrion.Update;

/// <summary>Hosts the updater's routines on a hidden object that survives scene loads, so they outlive the update screen.</summary>
public sealed class UpdaterMono : Component
{
    private static UpdaterMono? instance;

    /// <summary>The host, made on first use and again only when the previous one is gone (or belongs to another player).</summary>
    public static UpdaterMono Instance
    {
        get
        {
            if (!Alive(instance) || instance!.Player != Player.Current)
            {
                instance = new SceneObject("UpdateMono").AddComponent<UpdaterMono>();
            }

            return instance;
        }
    }

    protected override void Awake()
    {
        SceneObject.HideFlags |= HideFlags.HideInHierarchy;
        Player.DontDestroyOnLoad(SceneObject);
    }
}
