using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// One engine context at a time for the groups: each measurement starts on a fresh one, as a new run of the program
/// would, and the one before ends with its scenes unloaded while its store is still open.
/// </summary>
internal static class BenchContext
{
    private static EngineContext? s_current;

    public static void Fresh()
    {
        if (s_current is not null)
        {
            KeyValueStore? store = GameStore.IsOpen ? GameStore.Current : null;
            s_current.Dispose();
            store?.Dispose();
        }

        s_current = new EngineContext();
        Log.EchoToConsole = false;
    }

    /// <summary>A fresh context with the game's store in <paramref name="data"/>, the start policy accepted and <paramref name="level"/> chosen.</summary>
    public static void FreshGame(string data, int level)
    {
        Fresh();
        Application.PersistentDataPath = data;
        GameStore.Current = KeyValueStore.Open(data);
        GameBoot.Install();
        GameStore.Current.SetInt(StoredKeys.AgreedStartPolicy.Key, 1);
        GameStore.Current.SetInt(StoredKeys.LevelNumber.Key, level);
    }
}
