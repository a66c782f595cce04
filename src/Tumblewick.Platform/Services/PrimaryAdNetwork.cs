using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the primary interstitial ad network's SDK. Every call is recorded in
/// <see cref="ServiceCallLog"/> under <see cref="Service"/>, in the order made. The consent settings are the SDK's
/// own process-wide settings; the service itself (its identifiers and cached interstitials) lives on the scene's
/// <see cref="PrimaryNetworkService"/> object, so nothing caches or shows until that object is shown and the service
/// is created on it. A cached interstitial becomes ready <see cref="ReadyDelay"/> seconds of real time after the
/// request, without further calls. Main thread only.
/// </summary>
public static class PrimaryAdNetwork
{
    public const string Service = "PrimaryAdNetwork";

    /// <summary>The network's default location name.</summary>
    public const string DefaultLocation = "Default";

    /// <summary>Seconds of real time between a cache request and the interstitial being ready.</summary>
    public const float ReadyDelay = 1f;

    /// <summary>True while the network is asked not to collect data.</summary>
    public static bool DataCollectionRestricted
    {
        get => S.DataCollectionRestricted;
        private set => S.DataCollectionRestricted = value;
    }

    public static PiDataUseConsent PiDataUseConsent
    {
        get => S.PiDataUseConsent;
        private set => S.PiDataUseConsent = value;
    }

    /// <summary>The GDPR data-use consents added so far, oldest first.</summary>
    public static IReadOnlyList<GdprDataUseConsent> DataUseConsents => S.GdprConsents;

    /// <summary>True once the service was created on a live service object.</summary>
    public static bool IsCreated => PrimaryNetworkService.Instance is { IsCreated: true } s && s.IsLive();

    /// <summary>Creates the service on the scene's service object with the app's identifier and signature.</summary>
    public static void CreateService(string appId, string appSignature)
    {
        StandInFaults.Record(Service, nameof(CreateService), appId, appSignature);
        PrimaryNetworkService? service = LiveService();
        if (service is null)
        {
            Log.Warn("primary ad network: no service object is shown, so the service was not created; nothing will cache or show");
            return;
        }

        service.Create(appId ?? string.Empty, appSignature ?? string.Empty);
    }

    public static void RestrictDataCollection(bool restrict)
    {
        StandInFaults.Record(Service, nameof(RestrictDataCollection), restrict);
        DataCollectionRestricted = restrict;
    }

    public static void SetPiDataUseConsent(PiDataUseConsent consent)
    {
        StandInFaults.Record(Service, nameof(SetPiDataUseConsent), consent);
        PiDataUseConsent = consent;
    }

    public static void AddDataUseConsent(GdprDataUseConsent consent)
    {
        StandInFaults.Record(Service, nameof(AddDataUseConsent), consent);
        S.GdprConsents.Add(consent);
    }

    /// <summary>Asks for an interstitial at <paramref name="location"/>; it is ready a little later. Does nothing before the service exists.</summary>
    public static void CacheInterstitial(string location)
    {
        StandInFaults.Record(Service, nameof(CacheInterstitial), location);
        CreatedService()?.Cache(location ?? DefaultLocation);
    }

    /// <summary>True when an interstitial for <paramref name="location"/> is ready to show now.</summary>
    public static bool HasInterstitial(string location)
    {
        StandInFaults.Record(Service, nameof(HasInterstitial), location);
        return CreatedService()?.IsReady(location ?? DefaultLocation) ?? false;
    }

    /// <summary>Shows the ready interstitial for <paramref name="location"/> over the game; nothing when none is ready.</summary>
    public static void ShowInterstitial(string location)
    {
        StandInFaults.Record(Service, nameof(ShowInterstitial), location);
        PrimaryNetworkService? service = CreatedService();
        string where = location ?? DefaultLocation;
        if (service is null || !service.TakeReady(where))
        {
            Log.Info($"primary ad network: no interstitial is ready for \"{where}\"; nothing shown");
            return;
        }

        PlaceholderInterstitial.Show("primary ad network", where);
    }

    private static PrimaryNetworkService? LiveService() =>
        PrimaryNetworkService.Instance is { } s && s.IsLive() && s.GameObject.ActiveInHierarchy ? s : null;

    private static PrimaryNetworkService? CreatedService() => LiveService() is { IsCreated: true } s ? s : null;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<GdprDataUseConsent> GdprConsents = [];
        public bool DataCollectionRestricted;
        public PiDataUseConsent PiDataUseConsent = PiDataUseConsent.Unknown;
    }
}
