using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.State;

namespace Tumblewick.Services;

/// <summary>
/// Full-screen interstitials between rounds. The first start in a process picks one of the two advertising accounts
/// at random and initialises the primary and secondary ad networks and the engine's ad service with it, every consent
/// setting at its refusing value; every start keeps an interstitial cached. <see cref="ShowInterstial"/> lets every
/// fourth request of the process through and shows the secondary network's interstitial when one is ready, otherwise
/// the primary network's. All state is static: one copy per process, surviving scene loads. The component sits on an
/// object the consent flow shows only once the start policy is accepted, so nothing initialises before that.
/// </summary>
public sealed class InterstitialIntegration : Behaviour
{
    /// <summary>Draws at or below this pick the partner's account (about 30 % of processes).</summary>
    public const float PartnerShare = 0.3f;

    /// <summary>When set at a start of the component, a paced request is made at once and the flag cleared. Nothing sets it.</summary>
    public static bool AllowShowInterstitial
    {
        get => S.AllowShowInterstitial;
        set => S.AllowShowInterstitial = value;
    }

    /// <summary>Whether the last paced request went on to show. Nothing reads it.</summary>
    public static bool ShowingInterstitial
    {
        get => S.ShowingInterstitial;
        set => S.ShowingInterstitial = value;
    }

    internal static bool _inited
    {
        get => S.Inited;
        set => S.Inited = value;
    }

    public static string SECONDARY_SDK_KEY
    {
        get => S.SECONDARY_SDK_KEY;
        set => S.SECONDARY_SDK_KEY = value;
    }

    public static string ENGINE_ADS_ID
    {
        get => S.ENGINE_ADS_ID;
        set => S.ENGINE_ADS_ID = value;
    }

    /// <summary>The chosen edition's label, used in the diagnostic lines.</summary>
    public static string NAME
    {
        get => S.NAME;
        set => S.NAME = value;
    }

    public static string PRIMARY_APP_ID
    {
        get => S.PRIMARY_APP_ID;
        set => S.PRIMARY_APP_ID = value;
    }

    public static string PRIMARY_APP_SIGNATURE
    {
        get => S.PRIMARY_APP_SIGNATURE;
        set => S.PRIMARY_APP_SIGNATURE = value;
    }

    internal static int _adCounter
    {
        get => S.AdCounter;
        set => S.AdCounter = value;
    }

    /// <summary>The uniform draw in [0, 1] that picks the account; tests replace it to pick one.</summary>
    internal static Func<float> Draw
    {
        get => S.Draw;
        set => S.Draw = value;
    }

    // The account settings. Their values live in Resources/Settings/Advertising.json, never in code.
    public static string PRIMARY_APP_ID_QVN => AdAccounts.Quorvane.PrimaryAppId;

    public static string PRIMARY_APP_SIGNATURE_QVN => AdAccounts.Quorvane.PrimaryAppSignature;

    public static string PRIMARY_APP_ID_PARTNER => AdAccounts.Partner.PrimaryAppId;

    public static string PRIMARY_APP_SIGNATURE_PARTNER => AdAccounts.Partner.PrimaryAppSignature;

    public static string PRIMARY_APP_ID_QVN_AMAZON => AdAccounts.Quorvane.PrimaryAppIdAmazon;

    public static string PRIMARY_APP_SIGNATURE_QVN_AMAZON => AdAccounts.Quorvane.PrimaryAppSignatureAmazon;

    public static string PRIMARY_APP_ID_PARTNER_AMAZON => AdAccounts.Partner.PrimaryAppIdAmazon;

    public static string PRIMARY_APP_SIGNATURE_PARTNER_AMAZON => AdAccounts.Partner.PrimaryAppSignatureAmazon;

    public static string ENGINE_ADS_ID_QVN => AdAccounts.Quorvane.EngineAdsId;

    public static string ENGINE_ADS_ID_PARTNER => AdAccounts.Partner.EngineAdsId;

    public static string SECONDARY_SDK_KEY_QVN => AdAccounts.Quorvane.SecondarySdkKey;

    public static string SECONDARY_SDK_KEY_PARTNER => AdAccounts.Partner.SecondarySdkKey;

    /// <summary>
    /// The paced request made at every game over: requests 1 to 3 after the last one that went on are held back; the
    /// 4th goes on and shows whatever is ready (the secondary network first on Google Play). The counter lives in
    /// memory only, so it restarts with each process.
    /// </summary>
    public static void ShowInterstial()
    {
        S.AdCounter++;
        if (S.AdCounter <= 3)
        {
            Log.Info("ADS Don't display Interstitial");
            S.ShowingInterstitial = false;
            return;
        }

        S.AdCounter = 0;
        S.ShowingInterstitial = true;
        S.AllowShowInterstitial = false;
        Log.Info("ADS ShowInterstialGameOverSurvival");

        // Networks that were never initialised (no acceptance in this process) have nothing ready, and they are not
        // even asked: nothing reaches an ad network before the player accepts. The Amazon edition does not use the
        // secondary network at all.
        bool primaryReady = S.Inited && PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation);
        Log.Info("ADS primary network has an interstitial: " + (primaryReady ? "True" : "False"));

        bool secondaryReady = S.Inited && !GameModel.IsAmazon && SecondaryAdNetwork.HasPreloadedInterstitial();
        Log.Info("ADS secondary network has an interstitial: " + (secondaryReady ? "True" : "False"));

        if (!GameModel.IsAmazon && secondaryReady)
        {
            ShowSecondaryAds();
        }
        else if (primaryReady)
        {
            ShowAdPrimary();
        }
    }

    /// <summary>For a scene control: asks the primary network to cache an interstitial for its default location.</summary>
    public void CacheInterstitialPrimary() => PrimaryAdNetwork.CacheInterstitial(PrimaryAdNetwork.DefaultLocation);

    /// <summary>For a scene control: shows the primary network's interstitial.</summary>
    public void ShowInterstitialPrimary1() => ShowAdPrimary();

    protected override void Start()
    {
        if (!S.Inited)
        {
            Initialise();
        }

        PrimaryAdNetwork.CacheInterstitial(PrimaryAdNetwork.DefaultLocation);
        if (!GameModel.IsAmazon)
        {
            SecondaryAdNetwork.PreloadInterstitial();
        }

        Log.Info("ADS ReturnedFromGame = " + (S.AllowShowInterstitial ? "True" : "False"));
        if (S.AllowShowInterstitial)
        {
            ShowInterstial();
            S.AllowShowInterstitial = false;
        }
    }

    private static void Initialise()
    {
        bool amazon = GameModel.IsAmazon;
        if (!amazon)
        {
            SecondaryAdNetwork.InitializeSdk();
        }

        ChooseAccount(Draw(), amazon);
        if (AdAccounts.IsPlaceholder)
        {
            Log.Info("ADS the advertising accounts are placeholders (" + SettingsFile.DisplayName(AdAccounts.FileName) + "); the networks are desktop stand-ins");
        }

        // Every consent setting starts refused; the consent component relaxes them only if the player allows
        // tracking. Unlike its switches, this runs inside the editor too.
        EngineAnalytics.LimitUserTracking = true;
        PrimaryAdNetwork.RestrictDataCollection(true);
        PrimaryAdNetwork.SetPiDataUseConsent(PiDataUseConsent.NoBehavioral);
        SecondaryAdNetwork.SetHasUserConsent("false");
        SecondaryAdNetwork.SetIsAgeRestrictedUser("true");

        EngineAds.Initialize(S.ENGINE_ADS_ID, false);
        PrimaryAdNetwork.CreateService(S.PRIMARY_APP_ID, S.PRIMARY_APP_SIGNATURE);
        S.Inited = true;
        if (!amazon)
        {
            SecondaryAdNetwork.InitializeSdk();
            SecondaryAdNetwork.SetSdkKey(S.SECONDARY_SDK_KEY);
        }

        Log.Info("ADS inited " + S.NAME);
    }

    private static void ChooseAccount(float draw, bool amazon)
    {
        bool partner = draw <= PartnerShare;
        string edition = amazon ? "Amazon" : "GooglePlay";
        S.NAME = (partner ? "Darodiz Ivedire " : "Quorvane ") + edition;
        if (amazon)
        {
            S.PRIMARY_APP_ID = partner ? PRIMARY_APP_ID_PARTNER_AMAZON : PRIMARY_APP_ID_QVN_AMAZON;
            S.PRIMARY_APP_SIGNATURE = partner ? PRIMARY_APP_SIGNATURE_PARTNER_AMAZON : PRIMARY_APP_SIGNATURE_QVN_AMAZON;
        }
        else
        {
            S.PRIMARY_APP_ID = partner ? PRIMARY_APP_ID_PARTNER : PRIMARY_APP_ID_QVN;
            S.PRIMARY_APP_SIGNATURE = partner ? PRIMARY_APP_SIGNATURE_PARTNER : PRIMARY_APP_SIGNATURE_QVN;
            S.ENGINE_ADS_ID = partner ? ENGINE_ADS_ID_PARTNER : ENGINE_ADS_ID_QVN;
        }

        S.SECONDARY_SDK_KEY = partner ? SECONDARY_SDK_KEY_PARTNER : SECONDARY_SDK_KEY_QVN;
    }

    private static void ShowAdPrimary()
    {
        Log.Info("ADS Show " + S.NAME + " (primary network)");
        if (!Application.IsEditor)
        {
            PrimaryAdNetwork.ShowInterstitial(PrimaryAdNetwork.DefaultLocation);
        }
    }

    private static void ShowSecondaryAds()
    {
        if (GameModel.IsAmazon)
        {
            return;
        }

        Log.Info("ADS Show " + S.NAME + " (secondary network)");
        if (!Application.IsEditor)
        {
            SecondaryAdNetwork.ShowInterstitial();
        }

        SecondaryAdNetwork.PreloadInterstitial();
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool AllowShowInterstitial;
        public bool ShowingInterstitial;
        public bool Inited;
        public string SECONDARY_SDK_KEY = string.Empty;
        public string ENGINE_ADS_ID = string.Empty;
        public string NAME = string.Empty;
        public string PRIMARY_APP_ID = string.Empty;
        public string PRIMARY_APP_SIGNATURE = string.Empty;
        public int AdCounter;
        public Func<float> Draw = static () => Rng.Value;
    }
}
