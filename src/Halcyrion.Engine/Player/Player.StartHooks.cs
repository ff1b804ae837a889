using System.Reflection;

namespace Halcyrion.Engine;

public sealed partial class Player
{
    private readonly IReadOnlyList<Assembly> _startHookAssemblies;
    private bool _startHooksRan;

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
