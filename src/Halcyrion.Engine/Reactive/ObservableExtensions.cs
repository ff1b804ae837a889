using System.Reactive.Linq;

namespace Halcyrion.Engine.Reactive;

/// <summary>Operators that System.Reactive lacks.</summary>
public static partial class ObservableExtensions
{
    /// <summary>
    /// Runs <paramref name="onTerminate"/> just before the stream's completion or error is passed
    /// on; unlike <c>Finally</c>, not when the subscriber lets go first, and before, not after,
    /// the subscriber hears the end.
    /// </summary>
    public static IObservable<T> DoOnTerminate<T>(this IObservable<T> source, Action onTerminate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onTerminate);
        return source.Do(static _ => { }, _ => onTerminate(), onTerminate);
    }

    /// <summary>
    /// Runs <paramref name="onCancel"/> when the subscription is disposed before the stream has
    /// completed or failed, on the thread that disposes it; an ended stream never runs it.
    /// </summary>
    public static IObservable<T> DoOnCancel<T>(this IObservable<T> source, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onCancel);
        return Observable.Create<T>(observer =>
        {
            // 0 running, 1 ended, 2 cancelled: whichever of end and dispose comes first wins,
            // also when they race on two threads.
            var state = 0;
            var upstream = source.Subscribe(
                observer.OnNext,
                error =>
                {
                    Interlocked.CompareExchange(ref state, 1, 0);
                    observer.OnError(error);
                },
                () =>
                {
                    Interlocked.CompareExchange(ref state, 1, 0);
                    observer.OnCompleted();
                });
            return () =>
            {
                upstream.Dispose();
                if (Interlocked.CompareExchange(ref state, 2, 0) == 0)
                {
                    onCancel();
                }
            };
        });
    }
}
