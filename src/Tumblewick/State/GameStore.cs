using System.Diagnostics.CodeAnalysis;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.State;

/// <summary>
/// The one way the game reaches its key-value store. The program installs the store it opened in the data folder
/// at start-up; tests install a temporary one. Nothing caches values read through it: every read asks the store.
/// Main thread only.
/// </summary>
public static class GameStore
{
    /// <summary>The game's store; setting null uninstalls it. The caller that installed a store owns and disposes it.</summary>
    /// <exception cref="InvalidOperationException">Read before a store was installed.</exception>
    [AllowNull]
    public static KeyValueStore Current
    {
        get => S.Current ?? throw new InvalidOperationException(
            "the game's key-value store is not open: the program installs it in GameStore.Current at start-up");
        set => S.Current = value;
    }

    public static bool IsOpen => S.Current is not null;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public KeyValueStore? Current;
    }
}
