using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the secondary interstitial ad network's SDK. Every call is recorded in
/// <see cref="ServiceCallLog"/> under <see cref="Service"/>, in the order made. A preloaded interstitial becomes
/// ready <see cref="ReadyDelay"/> seconds of real time after the request, once the SDK is initialised and has its
/// key; showing uses it up. The consent settings are taken as the texts the SDK expects ("true"/"false"). Main
/// thread only.
/// </summary>
public static class SecondaryAdNetwork
{
    public const string Service = "SecondaryAdNetwork";

    /// <summary>Seconds of real time between a preload request and the interstitial being ready.</summary>
    public const float ReadyDelay = 1f;

    // Real time (unscaled seconds) at which the preloaded interstitial is ready; null when none was requested.

    public static bool IsInitialized
    {
        get => S.IsInitialized;
        private set => S.IsInitialized = value;
    }

    public static string SdkKey
    {
        get => S.SdkKey;
        private set => S.SdkKey = value;
    }

    /// <summary>The last has-user-consent text given, or null before any.</summary>
    public static string? HasUserConsent
    {
        get => S.HasUserConsent;
        private set => S.HasUserConsent = value;
    }

    /// <summary>The last is-age-restricted-user text given, or null before any.</summary>
    public static string? IsAgeRestrictedUser
    {
        get => S.IsAgeRestrictedUser;
        private set => S.IsAgeRestrictedUser = value;
    }

    public static void InitializeSdk()
    {
        StandInFaults.Record(Service, nameof(InitializeSdk));
        IsInitialized = true;
    }

    public static void SetSdkKey(string sdkKey)
    {
        StandInFaults.Record(Service, nameof(SetSdkKey), sdkKey);
        SdkKey = sdkKey ?? string.Empty;
    }

    public static void SetHasUserConsent(string value)
    {
        StandInFaults.Record(Service, nameof(SetHasUserConsent), value);
        HasUserConsent = value;
    }

    public static void SetIsAgeRestrictedUser(string value)
    {
        StandInFaults.Record(Service, nameof(SetIsAgeRestrictedUser), value);
        IsAgeRestrictedUser = value;
    }

    /// <summary>Asks for an interstitial (<paramref name="placement"/> null for none); nothing happens before the SDK is set up.</summary>
    public static void PreloadInterstitial(string? placement = null)
    {
        StandInFaults.Record(Service, nameof(PreloadInterstitial), placement);
        if (IsInitialized && SdkKey.Length > 0 && S.ReadyAt is null)
        {
            S.ReadyAt = Time.UnscaledTime + ReadyDelay;
        }
    }

    /// <summary>True when a preloaded interstitial is ready to show now.</summary>
    public static bool HasPreloadedInterstitial(string? placement = null)
    {
        StandInFaults.Record(Service, nameof(HasPreloadedInterstitial), placement);
        return IsReady;
    }

    /// <summary>Shows the preloaded interstitial over the game; nothing when none is ready.</summary>
    public static void ShowInterstitial()
    {
        StandInFaults.Record(Service, nameof(ShowInterstitial));
        if (!IsReady)
        {
            Log.Info("secondary ad network: no interstitial is preloaded; nothing shown");
            return;
        }

        S.ReadyAt = null;
        PlaceholderInterstitial.Show("secondary ad network", "interstitial");
    }

    private static bool IsReady => S.ReadyAt is double at && Time.UnscaledTime >= at;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public double? ReadyAt;
        public bool IsInitialized;
        public string SdkKey = string.Empty;
        public string? HasUserConsent;
        public string? IsAgeRestrictedUser;
    }
}
