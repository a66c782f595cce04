using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Tumblewick.State;

namespace Tumblewick.Privacy;

/// <summary>
/// The consent component, present in the "Privacy" and the "Game" scene. It runs the start policy that must be
/// accepted before advertising and analytics start, the policy screen with its links and the tracking opt-out, the
/// in-play privacy banner, and the opt-out dialog that withdraws the acceptance and restarts "Game". The stored
/// consent state and the switches toward the outside services are in PrivacyPolicy.Reporting.cs. The fields marked
/// "may be absent" are checked before every use; the others must be set in the scene.
/// </summary>
public sealed partial class PrivacyPolicy : Behaviour
{
    public const string PrivacyScene = "Privacy";
    public const string GameScene = "Game";

    /// <summary>The consent component that started last; the round controller reaches the banner through it.</summary>
    public static PrivacyPolicy? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    // Set from the scene file by the loader, through reflection; the compiler cannot see that.
    [SceneField] private GameObject _mainText = null!;
    [SceneField] private GameObject _policyLinks = null!;
    [SceneField] private GameObject _UI = null!;
    [SceneField] private GameObject? _UIBanner;
    [SceneField] private GameObject? _startPolicy;
    [SceneField] private GameObject? _startPolicyArrowA;
    [SceneField] private GameObject? _startPolicyArrowB;
    [SceneField] private Toggle _startPolicyToggle = null!;
    [SceneField] private Button? _acceptStartPolicyButton;
    [SceneField] private Toggle? _optOutToggle;
    [SceneField] private CanvasGroup _acceptStartPolicyButtonCanvasGroup = null!;
    [SceneField] private GameObject _interstitialIntegrationGO = null!;
    [SceneField] private GameObject _primaryNetworkGO = null!;
    [SceneField] private GameObject _optOutDialog2021 = null!;
    [SceneField] private GameObject _buttonOpenOptOutDialog2021 = null!;
    [SceneField] private GameObject _fadeOptOut2021 = null!;
    [SceneField] private GameObject _textGoodbye2021 = null!;

    /// <summary>For the acceptance box's change: swaps the pointers and unlocks the accept button while it is ticked.</summary>
    public void UpdateStartPolicyUI()
    {
        bool ticked = _startPolicyToggle.IsOn;
        _startPolicyArrowA?.SetActive(!ticked);
        _startPolicyArrowB?.SetActive(ticked);
        if (_acceptStartPolicyButton is not null)
        {
            _acceptStartPolicyButton.Interactable = ticked;
        }

        _acceptStartPolicyButtonCanvasGroup.Alpha = ticked ? 1f : 0.3f;
    }

    /// <summary>
    /// The accept button: stores the acceptance, starts advertising and analytics, tells the services that waited
    /// for consent, and moves on to "Game".
    /// </summary>
    public void OnClickAcceptStartPolicy()
    {
        try
        {
            AgreedStartPolicy = 1;
        }
        catch (IOException e)
        {
            // The player has accepted either way; a store that refuses the write only means it is asked again next start.
            Log.Error($"could not store the acceptance of the start policy: {e.Message}");
        }

        EnableGOs();
        EnableAnalytics();
        RefreshToggleTracking();
        ConsentState.RaiseStartPolicyAccepted();
        if (SceneManager.ActiveSceneName == PrivacyScene)
        {
            SceneManager.LoadScene(GameScene);
        }

        _startPolicy?.SetActive(false);
    }

    public void AgreePolicy()
    {
        AgreedPolicy = 1;
        SceneManager.LoadScene(GameScene);
    }

    public void OnButtonLinks() => PolicyLinks.Open(PolicyLinks.Maker);

    public void ButtonGooglePrivacyPolicy() => PolicyLinks.Open(PolicyLinks.Google);

    public void ButtonPrimaryNetworkPrivacyPolicy() => PolicyLinks.Open(PolicyLinks.PrimaryNetwork);

    public void ButtonThirdNetworkPrivacyPolicy() => PolicyLinks.Open(PolicyLinks.ThirdNetwork);

    public void ButtonSecondaryNetworkPrivacyPolicy() => PolicyLinks.Open(PolicyLinks.SecondaryNetwork);

    public void ButtonAnalyticsServicePrivacyPolicy() => PolicyLinks.Open(PolicyLinks.AnalyticsService);

    public void ButtonEngineAdsPrivacyPolicy() => PolicyLinks.Open(PolicyLinks.EngineAds);

    /// <summary>Opens the policy screen; the opt-out opening button shows only once the start policy is accepted.</summary>
    public void ActivatePolicyGUI()
    {
        _fadeOptOut2021.SetActive(false);
        int agreed = AgreedStartPolicy;
        Log.Info("AgreedStartPolicy = " + agreed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _buttonOpenOptOutDialog2021.SetActive(agreed == 1);
        GameObject.SetActive(true);
        _UI.SetActive(true);
        _mainText.SetActive(true);
        _policyLinks.SetActive(false);
        _UIBanner?.SetActive(false);
    }

    /// <summary>
    /// Hides the policy screen, and brings the banner back while play is on (the camera-orbit component is switched
    /// off at game over). A scene without a camera-orbit component only hides the screen.
    /// </summary>
    public void ClosePolicyGUI()
    {
        _UI.SetActive(false);
        CameraOrbit? orbit = FindObjectOfType<CameraOrbit>();
        if (orbit is not null && orbit.Enabled)
        {
            _UIBanner?.SetActive(true);
        }
    }

    /// <summary>Hides the in-play banner; the round controller calls it at the launch.</summary>
    public void ClosePolicyBannerGUI() => _UIBanner?.SetActive(false);

    public void OnButtonOptOut2021() => _optOutDialog2021.SetActive(true);

    public void CloseOptOut2021() => _optOutDialog2021.SetActive(false);

    /// <summary>
    /// The opt-out dialog's confirmation: withdraws the acceptance, fades the screen out and, on game time running at
    /// normal speed even if play was paused, shows the goodbye text after 1.5 s and reloads "Game" after 1.6 s.
    /// </summary>
    public void OptOut2021Final()
    {
        AgreedStartPolicy = 0;
        AgreedPolicy = 0;
        _fadeOptOut2021.SetActive(true);
        Time.TimeScale = 1f;
        Time.Paused = false;
        Invoke(ShowTextGoodbye, 1.5f);
        Invoke(ReloadLevel, 1.6f);
    }

    public void OnButtonOptOutQuit()
    {
        AnalyticsIntegration.LogEvent("OnButtonOptOutQuit");
        Application.Quit();
    }

    public bool IsUIActive() => _UI.ActiveSelf;

    public bool IsPolicyActive() => _UI.ActiveSelf || (_startPolicy is not null && _startPolicy.ActiveSelf);

    protected override void Awake() => DisableAnalytics();

    protected override void Start()
    {
        S.Instance = this;
        _startPolicy?.SetActive(false);
        if (AgreedStartPolicy != 0)
        {
            if (SceneManager.ActiveSceneName == PrivacyScene)
            {
                SceneManager.LoadScene(GameScene);
            }
            else
            {
                EnableGOs();
            }
        }
        else
        {
            ActivateStartPolicy();
        }

        // These run also when a scene change was just requested: it only happens at the end of the frame.
        _UI.SetActive(false);
        _mainText.SetActive(true);
        _policyLinks.SetActive(false);
        _optOutDialog2021.SetActive(false);
        _fadeOptOut2021.SetActive(false);
        _textGoodbye2021.SetActive(false);

        // Tracking starts refused in every run; only unticking the box allows it, until the next start.
        OptOut = 1;
        SetTracking(false);
        RefreshToggleTracking();
    }

    protected override void Update()
    {
        // Over the game the round's back key quits; the first start's own scene has no round, so the key is kept here.
        if (SceneManager.ActiveSceneName == PrivacyScene && Keyboard.GetKeyDown(Key.Escape))
        {
            Application.Quit();
        }
    }

    /// <summary>Shows the advertising objects; the primary network's becomes a top-level object so it can outlive the scene.</summary>
    private void EnableGOs()
    {
        _interstitialIntegrationGO.SetActive(true);
        _primaryNetworkGO.SetActive(true);
        if (_primaryNetworkGO.IsLive())
        {
            _primaryNetworkGO.Transform.SetParent(null);
        }
    }

    private void ActivateStartPolicy()
    {
        _startPolicy?.SetActive(true);
        UpdateStartPolicyUI();
    }

    private void ShowTextGoodbye() => _textGoodbye2021.SetActive(true);

    private void ReloadLevel() => SceneManager.LoadScene(GameScene);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public PrivacyPolicy? Instance;
    }
}
