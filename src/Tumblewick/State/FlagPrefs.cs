using Tumblewick.Platform.Core;

namespace Tumblewick.State;

/// <summary>
/// The flag form every stored flag of the game uses: true is stored as the integer 1 and false as 0, and a stored
/// value reads as true exactly when it is 1 (any other integer reads false). Reads and writes go straight to
/// <see cref="GameStore"/>.
/// </summary>
public static class FlagPrefs
{
    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>. A failing store does not stop the game: the
    /// write reports false and one error line names the key, so the lost write is still on record.
    /// </summary>
    public static bool SetBool(string key, bool value)
    {
        try
        {
            GameStore.Current.SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error($"could not store the flag \"{key}\" = {(value ? "true" : "false")}: {e.Message}");
            return false;
        }
    }

    /// <summary>The flag under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static bool GetBool(string key, bool defaultValue) => GameStore.Current.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>The flag under <paramref name="key"/>, false when the key is absent.</summary>
    public static bool GetBool(string key) => GetBool(key, false);
}
