using System.Reactive.Linq;

namespace Halcyrion.Engine.Reactive;

public static partial class PlayerObservable
{
    /// <summary>
    /// Emits the player's frame count once per frame, after the components' Update, from the
    /// first such phase after subscribing. Never completes; dispose the subscription to stop.
    /// </summary>
    /// <param name="player">The player to follow; the current player when omitted.</param>
    public static IObservable<long> EveryUpdate(Player? player = null) => FrameTicks(player ?? Player.Current, late: false);

    /// <summary>As <see cref="EveryUpdate"/>, after the components' LateUpdate.</summary>
    public static IObservable<long> EveryLateUpdate(Player? player = null) => FrameTicks(player ?? Player.Current, late: true);

    private static IObservable<long> FrameTicks(Player player, bool late)
        => Observable.Create<long>(observer => new FrameTickSubscription(player, observer, late));
}
