using Tumblewick.Platform.Core;

namespace Tumblewick.Falls;

/// <summary>Each level's best fall in this run, as read from falls/ or just played; safe from any thread.</summary>
public static class BestFalls
{
    /// <summary>Keeps <paramref name="fall"/> as its level's best when it scores more than the one known.</summary>
    public static void Offer(Fall fall)
    {
        Dictionary<int, Fall> best = S.Best;
        lock (best)
        {
            if (!best.TryGetValue(fall.Level, out Fall? known) || fall.Score > known.Score)
            {
                best[fall.Level] = fall;
            }
        }
    }

    public static bool TryGet(int level, out Fall? fall)
    {
        Dictionary<int, Fall> best = S.Best;
        lock (best)
        {
            return best.TryGetValue(level, out fall);
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<int, Fall> Best = [];
    }
}
