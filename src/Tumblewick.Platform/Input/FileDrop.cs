using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>Files dropped on the window, kept until someone takes them.</summary>
public static class FileDrop
{
    /// <summary>Something was dropped and not yet taken.</summary>
    public static bool Pending => S.Paths.Count > 0;

    /// <summary>The paths dropped since the last call, oldest first; empty (and no allocation) when none were.</summary>
    public static IReadOnlyList<string> Take()
    {
        if (S.Paths.Count == 0)
        {
            return [];
        }

        string[] taken = [.. S.Paths];
        S.Paths.Clear();
        return taken;
    }

    /// <summary>The host's report of a drop, or a test's.</summary>
    public static void Drop(IEnumerable<string> paths) => S.Paths.AddRange(paths);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<string> Paths = [];
    }
}
