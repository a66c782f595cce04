using Tumblewick.Platform.Core;

namespace Tumblewick.Levels;

/// <summary>
/// The custom level being played, kept across the scene loads of restarts until a built-in level is chosen. While
/// one is in play the round stores nothing in the saved game: its pickups count in the round and its bests only.
/// </summary>
public static class CustomPlay
{
    /// <summary>The level in play, or null for a built-in one.</summary>
    public static CustomLevel? Level => S.Level;

    /// <summary>The name its own bests are kept under.</summary>
    public static string Key => S.Key;

    public static bool IsActive => S.Level is not null;

    public static void Start(CustomLevel level, string key)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentException.ThrowIfNullOrEmpty(key);
        S.Level = level;
        S.Key = key;
    }

    public static void Stop()
    {
        S.Level = null;
        S.Key = string.Empty;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public CustomLevel? Level;
        public string Key = string.Empty;
    }
}
