namespace Halcyrion.Engine.Reactive;

/// <summary>Subscriptions tied to the life of a scene object.</summary>
public static partial class DisposableExtensions
{
    /// <summary>
    /// Disposes <paramref name="disposable"/> when <paramref name="sceneObject"/> is destroyed (at
    /// the end of the frame of the destroy request), or at once when it already has been.
    /// Called from another thread, the tie is made at the start of the next frame.
    /// </summary>
    /// <returns><paramref name="disposable"/>, for chaining.</returns>
    public static T AddTo<T>(this T disposable, SceneObject sceneObject)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.Player.IsMainThread)
        {
            DisposeOnDestroy.Tie(sceneObject, disposable);
        }
        else
        {
            sceneObject.Player.Post(() => DisposeOnDestroy.Tie(sceneObject, disposable));
        }

        return disposable;
    }

    /// <summary>
    /// Ties <paramref name="disposable"/> to the object that <paramref name="component"/> sits on;
    /// a component that has already been destroyed disposes it at once.
    /// </summary>
    /// <returns><paramref name="disposable"/>, for chaining.</returns>
    public static T AddTo<T>(this T disposable, Component component)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsAlive)
        {
            disposable.Dispose();
            return disposable;
        }

        return disposable.AddTo(component.SceneObject);
    }
}
