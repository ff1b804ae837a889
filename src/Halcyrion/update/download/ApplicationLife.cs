using Halcyrion.Engine;

namespace Halcyrion.Update;

/// <summary>Hosts a yield step's routines; <see cref="isAlive"/> turns false for good the first time the component is disabled.</summary>
public sealed class ApplicationLife : Component
{
    public bool isAlive = true;

    /// <summary>A hidden, unsaved object "APPLife" that scene loads leave alone, carrying a new host.</summary>
    public static ApplicationLife Create()
    {
        var host = new SceneObject("APPLife") { HideFlags = HideFlags.HideAndDontSave };
        Player.Current.DontDestroyOnLoad(host);
        return host.AddComponent<ApplicationLife>();
    }

    protected override void OnDisable() => isAlive = false;
}
