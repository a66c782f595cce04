namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the engine's own ad service. The game only initialises it; every call is recorded in
/// <see cref="ServiceCallLog"/> under <see cref="Service"/>. Main thread only.
/// </summary>
public static class EngineAds
{
    public const string Service = "EngineAds";

    public static bool IsInitialized { get; private set; }

    /// <summary>The game identifier given at initialisation (may be empty: the service then serves nothing).</summary>
    public static string GameId { get; private set; } = string.Empty;

    public static bool TestMode { get; private set; }

    public static void Initialize(string gameId, bool testMode)
    {
        StandInFaults.Record(Service, nameof(Initialize), gameId, testMode);
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        IsInitialized = true;
    }

    internal static void Reset()
    {
        IsInitialized = false;
        GameId = string.Empty;
        TestMode = false;
    }
}
