using Tumblewick.Round;

namespace Tumblewick.Aim;

/// <summary>The last launch of each level, kept in memory for the run of the program (never stored).</summary>
public static class LaunchGhosts
{
    private static readonly Dictionary<int, RoundLaunch> Last = [];

    public static void Record(int level, RoundLaunch launch) => Last[level] = launch;

    /// <summary>The last launch on <paramref name="level"/> in this run; false before the first one.</summary>
    public static bool TryGet(int level, out RoundLaunch launch) => Last.TryGetValue(level, out launch);

    internal static void ResetForTests() => Last.Clear();
}
