using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>
/// What happened in the round, for features that only watch it (pop-ups, the aim ghost, a replay). Raised on the
/// main thread after the round has acted; a handler must not change the score, the bodies or the phase.
/// Subscribers that live in a scene unsubscribe when they are disabled.
/// </summary>
public static class RoundEvents
{
    /// <summary>A scoring part struck the level; raised after the points were added.</summary>
    public static event Action<ScoredHit>? Scored
    {
        add => S.Scored += value;
        remove => S.Scored -= value;
    }

    /// <summary>The arrow was stopped: the bar starts to fill.</summary>
    public static event Action? DirectionChosen
    {
        add => S.DirectionChosen += value;
        remove => S.DirectionChosen -= value;
    }

    /// <summary>The figure was pushed off; raised after the push.</summary>
    public static event Action<RoundLaunch>? Launched
    {
        add => S.Launched += value;
        remove => S.Launched -= value;
    }

    /// <summary>The round has ended; raised once, just before the game-over screen shows.</summary>
    public static event Action? Over
    {
        add => S.Over += value;
        remove => S.Over -= value;
    }

    internal static void RaiseScored(ScoredHit hit) => S.Scored?.Invoke(hit);

    internal static void RaiseDirectionChosen() => S.DirectionChosen?.Invoke();

    internal static void RaiseLaunched(RoundLaunch launch) => S.Launched?.Invoke(launch);

    internal static void RaiseOver() => S.Over?.Invoke();

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public Action<ScoredHit>? Scored;
        public Action? DirectionChosen;
        public Action<RoundLaunch>? Launched;
        public Action? Over;
    }
}
