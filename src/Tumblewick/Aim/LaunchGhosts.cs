using Tumblewick.Platform.Core;
using Tumblewick.Round;

namespace Tumblewick.Aim;

/// <summary>
/// Launches shown as ghosts on the aim: the last one of each level in this run (kept in memory only), and the one
/// of each level's best fall with its score (told by whoever keeps the best falls, from any thread).
/// </summary>
public static class LaunchGhosts
{
    public static void Record(int level, RoundLaunch launch) => S.Last[level] = launch;

    /// <summary>The last launch on <paramref name="level"/> in this run; false before the first one.</summary>
    public static bool TryGet(int level, out RoundLaunch launch) => S.Last.TryGetValue(level, out launch);

    /// <summary>The launch of <paramref name="level"/>'s best fall, scoring <paramref name="score"/>; a lower score changes nothing.</summary>
    public static void RecordBest(int level, RoundLaunch launch, int score)
    {
        State s = S;
        lock (s.Best)
        {
            if (!s.Best.TryGetValue(level, out (RoundLaunch Launch, int Score) known) || score > known.Score)
            {
                s.Best[level] = (launch, score);
            }
        }
    }

    /// <summary>The launch of <paramref name="level"/>'s best fall; false while none is known.</summary>
    public static bool TryGetBest(int level, out RoundLaunch launch, out int score)
    {
        State s = S;
        lock (s.Best)
        {
            bool known = s.Best.TryGetValue(level, out (RoundLaunch Launch, int Score) best);
            (launch, score) = best;
            return known;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<int, RoundLaunch> Last = [];
        public readonly Dictionary<int, (RoundLaunch Launch, int Score)> Best = [];
    }
}
