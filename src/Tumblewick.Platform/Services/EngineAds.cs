using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the engine's own ad service. The game only initialises it; every call is recorded in
/// <see cref="ServiceCallLog"/> under <see cref="Service"/>. Main thread only.
/// </summary>
public static class EngineAds
{
    public const string Service = "EngineAds";

    public static bool IsInitialized
    {
        get => S.IsInitialized;
        private set => S.IsInitialized = value;
    }

    /// <summary>The game identifier given at initialisation (may be empty: the service then serves nothing).</summary>
    public static string GameId
    {
        get => S.GameId;
        private set => S.GameId = value;
    }

    public static bool TestMode
    {
        get => S.TestMode;
        private set => S.TestMode = value;
    }

    public static void Initialize(string gameId, bool testMode)
    {
        StandInFaults.Record(Service, nameof(Initialize), gameId, testMode);
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        IsInitialized = true;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool IsInitialized;
        public string GameId = string.Empty;
        public bool TestMode;
    }
}
