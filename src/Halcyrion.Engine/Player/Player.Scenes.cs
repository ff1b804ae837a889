using System.Reflection;

namespace Halcyrion.Engine;

public sealed partial class Player
{
    private readonly IReadOnlyList<Assembly> _startHookAssemblies;
    private bool _startHooksRan;
    /// <summary>
    /// The active scene's place among the scenes built into the application (those with a
    /// builder, in registration order); -1 for a scene that did not come with the application.
    /// </summary>
    public int ActiveSceneBuildIndex
    {
        get
        {
            var index = 0;
            foreach (var name in _sceneBuilders.Keys)
            {
                if (name == ActiveSceneName)
                {
                    return index;
                }

                index++;
            }

            return -1;
        }
    }

    // Before the first scene's objects exist, so a hook's services are in place for every
    // component of every scene. A failing hook is logged and the others still run.
    private void RunStartHooksOnce()
    {
        if (_startHooksRan)
        {
            return;
        }

        _startHooksRan = true;
        foreach (var hook in StartHooks.In(_startHookAssemblies))
        {
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException exception)
            {
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }
    }
}
