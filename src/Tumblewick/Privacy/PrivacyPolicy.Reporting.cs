using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.State;

namespace Tumblewick.Privacy;

// The stored consent state and the switches that tell the outside services what they may collect.
public sealed partial class PrivacyPolicy
{
    public static readonly string AGREED_START_POLICY = StoredKeys.AgreedStartPolicy.Key;
    public static readonly string AGREED_POLICY = StoredKeys.AgreedPolicy.Key;
    public static readonly string OPT_OUT_TOGGLE = StoredKeys.OptOutToggle.Key;

    /// <summary>1 once the start policy was accepted; 0 before that and after an opt-out. Read from the store each time.</summary>
    public static int AgreedStartPolicy
    {
        get => GameStore.Current.GetInt(AGREED_START_POLICY, StoredKeys.AgreedStartPolicy.AbsentNumber);
        set => GameStore.Current.SetInt(AGREED_START_POLICY, value);
    }

    /// <summary>1 after <see cref="AgreePolicy"/>; nothing reads it back.</summary>
    public static int AgreedPolicy
    {
        get => GameStore.Current.GetInt(AGREED_POLICY, StoredKeys.AgreedPolicy.AbsentNumber);
        set => GameStore.Current.SetInt(AGREED_POLICY, value);
    }

    /// <summary>1 = opted out of tracking, 0 = tracking allowed. Every start of the component writes 1.</summary>
    public static int OptOut
    {
        get => GameStore.Current.GetInt(OPT_OUT_TOGGLE, StoredKeys.OptOutToggle.AbsentNumber);
        set => GameStore.Current.SetInt(OPT_OUT_TOGGLE, value);
    }

    public static void AgreePolicyReset() => AgreedPolicy = 0;

    /// <summary>
    /// Tells the services whether the player may be tracked. Allowing leaves the primary network's data-use consent
    /// and the secondary network's age restriction at their last refusing values. Sends nothing inside the editor.
    /// </summary>
    public static void SetTracking(bool doTrack)
    {
        if (Application.IsEditor)
        {
            return;
        }

        if (doTrack)
        {
            EngineAnalytics.LimitUserTracking = false;
            PrimaryAdNetwork.RestrictDataCollection(false);
            SecondaryAdNetwork.SetHasUserConsent("true");
        }
        else
        {
            EngineAnalytics.LimitUserTracking = true;
            PrimaryAdNetwork.RestrictDataCollection(true);
            PrimaryAdNetwork.SetPiDataUseConsent(PiDataUseConsent.NoBehavioral);
            SecondaryAdNetwork.SetHasUserConsent("false");
            SecondaryAdNetwork.SetIsAgeRestrictedUser("true");
        }
    }

    /// <summary>
    /// Applies the stored opt-out to the services and to the opt-out box. Before the start policy is accepted an
    /// allowed tracking is only stored and shown: nothing that allows tracking is sent until the acceptance, which
    /// refreshes again.
    /// </summary>
    public void RefreshToggleTracking()
    {
        // Ticking the box from here raises its change binding, which stores the same value and refreshes once more;
        // the second pass finds the box already set, so it settles there.
        if (OptOut != 0)
        {
            SetTracking(false);
            if (_optOutToggle is not null)
            {
                _optOutToggle.IsOn = true;
            }
        }
        else
        {
            if (_optOutToggle is not null)
            {
                _optOutToggle.IsOn = false;
            }

            if (AgreedStartPolicy != 0)
            {
                SetTracking(true);
            }
        }
    }

    /// <summary>For the opt-out box's change: stores the choice and applies it.</summary>
    public void OnToggleTrackingOptOut()
    {
        if (_optOutToggle is null)
        {
            return;
        }

        OptOut = _optOutToggle.IsOn ? 1 : 0;
        RefreshToggleTracking();
    }

    public static void DisableAnalytics()
    {
        EngineAnalytics.InitializeOnStartup = false;
        EngineAnalytics.Enabled = false;
        EngineAnalytics.PerformanceReportingEnabled = false;
        EngineAnalytics.LimitUserTracking = true;
        EngineAnalytics.DeviceStatsEnabled = false;
    }

    /// <summary>Switches analytics on; performance reporting stays off and tracking stays limited until the opt-out says otherwise.</summary>
    public static void EnableAnalytics()
    {
        EngineAnalytics.InitializeOnStartup = true;
        EngineAnalytics.Enabled = true;
        EngineAnalytics.PerformanceReportingEnabled = false;
        EngineAnalytics.LimitUserTracking = true;
        EngineAnalytics.DeviceStatsEnabled = true;
    }

    /// <summary>
    /// Analytics off and both ad networks at their most restrictive consent. Each of the three steps is guarded on its
    /// own, so a failing service is logged ("PR - A", "PR - B", "PR - C") and the next step still runs.
    /// </summary>
    public void DisableAllReporting()
    {
        Guarded("PR - A", DisableAnalytics);
        Guarded("PR - B", () =>
        {
            if (IsShown(_interstitialIntegrationGO) && IsShown(PrimaryNetworkObject()))
            {
                PrimaryAdNetwork.RestrictDataCollection(true);
                PrimaryAdNetwork.SetPiDataUseConsent(PiDataUseConsent.NoBehavioral);
                PrimaryAdNetwork.AddDataUseConsent(GdprDataUseConsent.NonBehavioral);
            }
        });
        Guarded("PR - C", static () =>
        {
            SecondaryAdNetwork.SetHasUserConsent("false");
            SecondaryAdNetwork.SetIsAgeRestrictedUser("true");
        });
    }

    public void ResumeReporting()
    {
        EnableAnalytics();
        RefreshToggleTracking();
    }

    private static bool IsShown(GameObject? obj) => obj.IsLive() && obj!.ActiveInHierarchy;

    // The scene's own service object removes itself when an earlier scene's one already serves the process; the
    // surviving one then stands for it.
    private GameObject? PrimaryNetworkObject() =>
        _primaryNetworkGO.IsLive() && !_primaryNetworkGO.IsDestroyPending ? _primaryNetworkGO : PrimaryNetworkService.Instance?.GameObject;

    private static void Guarded(string line, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Warn(line);
            Log.Info($"  ({e.GetType().Name}: {e.Message})");
        }
    }
}
