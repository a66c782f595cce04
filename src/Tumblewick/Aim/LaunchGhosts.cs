using Tumblewick.Platform.Core;
using Tumblewick.Round;

namespace Tumblewick.Aim;

/// <summary>The last launch of each level, kept in memory for the run of the program (never stored).</summary>
public static class LaunchGhosts
{
    public static void Record(int level, RoundLaunch launch) => S.Last[level] = launch;

    /// <summary>The last launch on <paramref name="level"/> in this run; false before the first one.</summary>
    public static bool TryGet(int level, out RoundLaunch launch) => S.Last.TryGetValue(level, out launch);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<int, RoundLaunch> Last = [];
    }
}
