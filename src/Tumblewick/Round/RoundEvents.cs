namespace Tumblewick.Round;

/// <summary>
/// What happened in the round, for features that only watch it (pop-ups, the aim ghost, a replay). Raised on the
/// main thread after the round has acted; a handler must not change the score, the bodies or the phase.
/// Subscribers that live in a scene unsubscribe when they are disabled.
/// </summary>
public static class RoundEvents
{
    /// <summary>A scoring part struck the level; raised after the points were added.</summary>
    public static event Action<ScoredHit>? Scored;

    /// <summary>The figure was pushed off; raised after the push.</summary>
    public static event Action<RoundLaunch>? Launched;

    /// <summary>The round has ended; raised once, just before the game-over screen shows.</summary>
    public static event Action? Over;

    internal static void RaiseScored(ScoredHit hit) => Scored?.Invoke(hit);

    internal static void RaiseLaunched(RoundLaunch launch) => Launched?.Invoke(launch);

    internal static void RaiseOver() => Over?.Invoke();

    internal static void ResetForTests()
    {
        Scored = null;
        Launched = null;
        Over = null;
    }
}
