using System.Collections;
using System.Reactive;
using System.Reactive.Linq;

namespace Halcyrion.Engine.Reactive;

/// <summary>Observables made from the player's routines and frame ticks.</summary>
public static partial class PlayerObservable
{
    /// <summary>
    /// A stream that runs a fresh routine from <paramref name="routine"/> for each subscriber and
    /// emits one unit and completes when it ends, or errors with what it throws. See
    /// <see cref="FromRoutine{T}"/> for the host and the subscription's effect.
    /// </summary>
    public static IObservable<Unit> FromRoutine(Func<IEnumerator> routine, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Observable.Create<Unit>(observer =>
            new RoutineRunner<Unit>(observer, (_, _) => routine(), host, emitAtEnd: true).Start());
    }

    /// <summary>
    /// A stream whose routine reports its own values through the observer it is given. It
    /// completes when the routine ends without having ended the stream itself, and errors with
    /// what the routine throws.
    /// </summary>
    /// <remarks>
    /// The routine runs on <paramref name="host"/>, or on the main-thread dispatcher's hidden
    /// object when none is given. Subscribing on the main thread runs its first step at once;
    /// from another thread the start is posted to the next frame. Disposing the subscription
    /// stops the routine (its <c>finally</c> blocks run) and cancels the token. When the host is
    /// destroyed or deactivated the routine stops and the stream stays silent, like any
    /// subscription tied to that object; an inactive or destroyed host is an error at once.
    /// </remarks>
    public static IObservable<T> FromRoutine<T>(Func<IObserver<T>, CancellationToken, IEnumerator> routine, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Observable.Create<T>(observer =>
            new RoutineRunner<T>(observer, routine, host, emitAtEnd: false).Start());
    }
}
