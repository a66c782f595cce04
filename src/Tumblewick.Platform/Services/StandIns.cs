namespace Tumblewick.Platform.Services;

/// <summary>The desktop stand-ins of the ad networks, the engine's analytics and ads, and the bridge as a whole.</summary>
public static class StandIns
{
    /// <summary>
    /// Back to the state of a new process: every switch at the engine's default, no network initialised, nothing
    /// cached, no placeholder open, no failure armed. The call log itself is left alone. For tests and hosts.
    /// </summary>
    public static void Reset()
    {
        EngineAnalytics.Reset();
        EngineAds.Reset();
        PrimaryAdNetwork.Reset();
        SecondaryAdNetwork.Reset();
        PlaceholderInterstitial.Reset();
        StandInFaults.Clear();
    }
}
