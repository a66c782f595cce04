/*
 * Plays the consent flow headlessly and checks what the player sees, what the store keeps and
 * which calls reach the analytics and ad services. Each test calls Begin for a fresh game, seeds
 * the store if needed, loads a scene, then clicks or presses keys and steps the host so the input
 * takes effect. The names of the screen objects and helpers such as Shown, Get, Accept and
 * GatedCalls come from ConsentScenes. SceneManager, ServiceCallLog and the service classes are
 * static, so their state spans the scene loads within a test, and the log is cleared where only
 * later calls should count.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Services;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>The consent screens and flow, driven through the real "Privacy" and "Game" scene files.</summary>
public sealed class ConsentFlowTests
{
    // Every call a refusal may send: switches to off and the refusing consent values.
    private static readonly HashSet<string> RefusingCalls =
    [
        "EngineAnalytics.InitializeOnStartup(false)",
        "EngineAnalytics.Enabled(false)",
        "EngineAnalytics.PerformanceReportingEnabled(false)",
        "EngineAnalytics.LimitUserTracking(true)",
        "EngineAnalytics.DeviceStatsEnabled(false)",
        "PrimaryAdNetwork.RestrictDataCollection(true)",
        "PrimaryAdNetwork.SetPiDataUseConsent(NoBehavioral)",
        "SecondaryAdNetwork.SetHasUserConsent(\"false\")",
        "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")",
    ];

    /// <summary>
    /// Ticks, unticks and then tries the disabled button, so the box is shown to work both ways and
    /// the final click happens in the unticked state.
    /// </summary>
    [Fact]
    public void First_run_shows_the_start_policy_and_the_acceptance_box_drives_the_pointers_and_the_accept_button()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");

        Assert.Equal("Privacy", SceneManager.ActiveSceneName);
        Assert.True(Shown(StartPolicy), "the start policy must show on the first run");
        Assert.False(Shown(Policy), "the policy screen starts hidden");
        AssertStartPolicyUi(ticked: false);

        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        AssertStartPolicyUi(ticked: true);

        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        AssertStartPolicyUi(ticked: false);

        // Unticked, the accept button does nothing.
        HeadlessHost.Click(AcceptButton);
        // Two frames give a load wrongly started by the click time to finish; the same wait
        // follows LoadScene in the other tests.
        game.Host.Run(2);
        Assert.Equal("Privacy", SceneManager.ActiveSceneName);
        Assert.Equal(0, PrivacyPolicy.AgreedStartPolicy);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void The_focused_acceptance_box_ticks_and_unticks_with_the_key(Key key)
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Toggle box = Get<Toggle>(AcceptToggle);
        // Tabs until the box has the focus and the focus is also shown. The assertion in the body
        // caps the search at 20 presses, so a broken tab order fails instead of looping forever.
        for (int tabs = 0; UiFocus.Focused != box || !UiFocus.IsShown; tabs++)
        {
            Assert.True(tabs < 20, "Tab never reached the acceptance box");
            HeadlessHost.PressKey(Key.Tab);
            game.Host.Step();
        }

        HeadlessHost.PressKey(key);
        game.Host.Step();
        AssertStartPolicyUi(ticked: true);
        HeadlessHost.PressKey(key);
        game.Host.Step();
        AssertStartPolicyUi(ticked: false);
        // The key must act on the box alone: neither press may accept the policy and leave the
        // scene.
        Assert.Equal("Privacy", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Accepting_stores_1_loads_Game_and_initialises_the_networks_once_with_every_refusing_setting_in_order()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);

        // The fallback −1 tells a missing entry from a stored value, so only a real write of 1
        // passes.
        Assert.Equal(1, game.Store.GetInt(PrivacyPolicy.AGREED_START_POLICY, -1));
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.False(Shown(StartPolicy), "an accepted start policy must not show in Game");

        AdAccount account = AdAccounts.Quorvane;
        // The order is part of the contract: the refusing values go out after the first
        // InitializeSdk but before EngineAds.Initialize and CreateService. InitializeSdk stands
        // here twice, first and again after CreateService.
        string[] init =
        [
            "SecondaryAdNetwork.InitializeSdk()",
            "EngineAnalytics.LimitUserTracking(true)",
            "PrimaryAdNetwork.RestrictDataCollection(true)",
            "PrimaryAdNetwork.SetPiDataUseConsent(NoBehavioral)",
            "SecondaryAdNetwork.SetHasUserConsent(\"false\")",
            "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")",
            "EngineAds.Initialize(\"\", false)",
            $"PrimaryAdNetwork.CreateService(\"{account.PrimaryAppId}\", \"{account.PrimaryAppSignature}\")",
            "SecondaryAdNetwork.InitializeSdk()",
            $"SecondaryAdNetwork.SetSdkKey(\"{account.SecondarySdkKey}\")",
            "PrimaryAdNetwork.CacheInterstitial(\"Default\")",
            "SecondaryAdNetwork.PreloadInterstitial(null)",
        ];

        // Two more loads of Game in the same process only refresh the caches.
        SceneManager.LoadScene("Game");
        game.Host.Run(2);
        SceneManager.LoadScene("Game");
        game.Host.Run(2);

        List<string> calls = GatedCalls();
        // Finds the first InitializeSdk, the head of the list, so the twelve calls must follow
        // from there without a gap or a stranger between them.
        int start = calls.IndexOf(init[0]);
        Assert.True(start >= 0, "the secondary network was never initialised");
        Assert.Equal(init, calls.Skip(start).Take(init.Length));
        Assert.Single(calls, c => c.StartsWith("EngineAds.Initialize", StringComparison.Ordinal));
        Assert.Single(calls, c => c.StartsWith("PrimaryAdNetwork.CreateService", StringComparison.Ordinal));
        // Both calls belong to the list above, so the two later loads of Game must add none.
        Assert.Equal(2, calls.Count(c => c == "SecondaryAdNetwork.InitializeSdk()"));
        // One of the four is in the list above. Caching repeats while Initialize and CreateService
        // stay at a single call.
        Assert.Equal(4, calls.Count(c => c == "PrimaryAdNetwork.CacheInterstitial(\"Default\")"));
        Assert.Single(game.Lines, l => l.Text == "ADS inited Quorvane GooglePlay");

        // Accepting switched analytics on, before the networks started.
        int enabled = calls.IndexOf("EngineAnalytics.Enabled(true)");
        // IndexOf gives −1 when the call is missing, which falls outside the range, so this checks
        // both that it was sent and that it came before the list.
        Assert.InRange(enabled, 0, start - 1);
    }

    [Fact]
    public void Accepting_when_the_store_refuses_the_write_goes_on_to_Game_and_says_why()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        // Only writes of this one key fail, and the fault is set before Accept so that it hits the
        // acceptance itself.
        Round.StoreFaults.FailWritesOf(game.Store, PrivacyPolicy.AGREED_START_POLICY);

        Accept(game);

        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.Contains(game.Errors, e => e.StartsWith("could not store the acceptance of the start policy", StringComparison.Ordinal));
        // A failed write lets this session go on but leaves no acceptance behind in the store.
        Assert.Equal(0, game.Store.GetInt(PrivacyPolicy.AGREED_START_POLICY, 0));
    }

    [Fact]
    public void The_next_run_goes_from_Privacy_straight_to_Game_with_the_networks_up_and_analytics_left_off()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);

        // Accept leaves an acceptance in the store, and the second Load plays the returning
        // player.
        NextRun(game);
        bool? startPolicyShownInPrivacy = null;
        // Load already ends in Game, so the state of Privacy has to be caught as it unloads, by a
        // handler added beforehand. The ??= keeps the first answer, and other scenes give null and
        // leave the question open.
        SceneManager.SceneUnloading += scene => startPolicyShownInPrivacy ??= scene.Name == "Privacy" ? Shown(StartPolicy) : null;
        game.Host.Load("Privacy");

        // "Privacy" hands over at the end of its first frame, its start policy hidden.
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        // A null fails this assertion too, so it also proves that Privacy was unloaded.
        Assert.False(startPolicyShownInPrivacy);
        game.Host.Step();
        Assert.False(Shown(StartPolicy));
        Assert.True(Shown("Advertising"), "the advertising object is shown at start once accepted");
        List<string> calls = GatedCalls();
        Assert.Single(calls, c => c.StartsWith("EngineAds.Initialize", StringComparison.Ordinal));
        // Accept sends this call itself, so the check depends on NextRun starting the log afresh.
        // Analytics is switched on by the act of accepting, not by a stored acceptance.
        Assert.DoesNotContain("EngineAnalytics.Enabled(true)", calls);
        Assert.False(EngineAnalytics.Enabled);
    }

    [Fact]
    public void Before_acceptance_only_switches_to_off_and_refusing_values_reach_the_data_services()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        // Three seconds of frames give delayed or repeated calls a chance to show up, not just
        // those sent at start.
        game.Host.RunSeconds(3f);

        // Look around the screens without accepting: the full policy, ticking and unticking acceptance.
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();
        HeadlessHost.Click(ClosePolicy);
        game.Host.Step();
        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();

        // The game scene before acceptance (as after an opt-out) behaves the same.
        SceneManager.LoadScene("Game");
        game.Host.RunSeconds(3f);
        Assert.True(Shown(StartPolicy));
        Assert.False(Shown("Advertising"));

        List<string> calls = GatedCalls();
        // Assert.All passes on an empty list, so without this line a log that recorded nothing
        // would look like a success.
        Assert.NotEmpty(calls);
        Assert.All(calls, c => Assert.Contains(c, RefusingCalls));
        Assert.False(EngineAnalytics.Enabled);
        // The log shows what was sent; these flags check the resulting state of each service as
        // well.
        Assert.False(EngineAds.IsInitialized);
        Assert.False(SecondaryAdNetwork.IsInitialized);
        Assert.False(PrimaryAdNetwork.IsCreated);
        Assert.Equal(0, PlaceholderInterstitial.ShownCount);
        Assert.DoesNotContain(game.Lines, l => l.Text.StartsWith("ADS ", StringComparison.Ordinal));

        // Creation switches analytics off before anything else is sent.
        Assert.Equal(
            ["EngineAnalytics.InitializeOnStartup(false)", "EngineAnalytics.Enabled(false)", "EngineAnalytics.PerformanceReportingEnabled(false)",
             "EngineAnalytics.LimitUserTracking(true)", "EngineAnalytics.DeviceStatsEnabled(false)"],
            calls.Take(5));
    }

    [Theory]
    [InlineData("Privacy")]
    [InlineData("Game")]
    public void Every_start_leaves_the_opt_out_box_ticked_and_stores_opt_out(string scene)
    {
        using GameFixture game = Begin();
        // Starts from the opposite value, so the 1 found below must have been written by the
        // scene's start.
        game.Store.SetInt(PrivacyPolicy.OPT_OUT_TOGGLE, 0);
        game.Host.Load(scene);

        Assert.True(Get<Toggle>(OptOutToggle).IsOn);
        Assert.Equal(1, game.Store.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, -1));

        // Untick, then start the scene again: tracking is refused again.
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();
        HeadlessHost.Click(OptOutToggle);
        game.Host.Step();
        // Confirms that the click reached the store; otherwise the 1 after the reload could be
        // left over from the first start.
        Assert.Equal(0, game.Store.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, -1));
        SceneManager.LoadScene(scene);
        game.Host.Run(2);

        Assert.True(Get<Toggle>(OptOutToggle).IsOn);
        Assert.Equal(1, game.Store.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, -1));
    }

    /// <summary>
    /// The editor case changes the stored choice just the same, but no service may be called.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unticking_the_opt_out_box_sends_exactly_the_three_allowing_calls_and_nothing_inside_the_editor(bool editor)
    {
        using GameFixture game = Begin();
        // Set before the load, so the scene's start already runs under the chosen mode.
        Application.IsEditor = editor;
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        game.Host.Load("Game");
        HeadlessHost.Click(BannerPrivacyButton);
        game.Host.Step();
        // Drops the refusing calls made while the scene started, so what remains comes from the
        // click alone.
        ServiceCallLog.Clear();

        HeadlessHost.Click(OptOutToggle);
        game.Host.Step();

        Assert.Equal(0, game.Store.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, -1));
        string[] allowing = ["EngineAnalytics.LimitUserTracking(false)", "PrimaryAdNetwork.RestrictDataCollection(false)", "SecondaryAdNetwork.SetHasUserConsent(\"true\")"];
        // The comparison covers order and count. The data-use consent and the age restriction are
        // not among the allowing calls, so unticking leaves both as they were.
        Assert.Equal(editor ? [] : allowing, GatedCalls());

        // Ticking it again refuses everything again and leaves the restrictive values of the last refusal in place.
        ServiceCallLog.Clear();
        HeadlessHost.Click(OptOutToggle);
        game.Host.Step();
        Assert.Equal(1, game.Store.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, -1));
        if (editor)
        {
            Assert.Empty(GatedCalls());
        }
        else
        {
            // Distinct keeps the first of each repeated call, so a refusal sent twice still
            // passes, while a missing, extra or misplaced kind of call fails.
            Assert.Equal(
                ["EngineAnalytics.LimitUserTracking(true)", "PrimaryAdNetwork.RestrictDataCollection(true)", "PrimaryAdNetwork.SetPiDataUseConsent(NoBehavioral)",
                 "SecondaryAdNetwork.SetHasUserConsent(\"false\")", "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")"],
                GatedCalls().Distinct());
            Assert.Equal(PiDataUseConsent.NoBehavioral, PrimaryAdNetwork.PiDataUseConsent);
            Assert.Equal("true", SecondaryAdNetwork.IsAgeRestrictedUser);
        }
    }

    [Fact]
    public void The_policy_screen_offers_the_opt_out_dialog_only_to_a_player_who_accepted()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();

        Assert.True(Shown(Policy));
        Assert.True(Shown(MainText));
        Assert.False(Shown(Links));
        Assert.False(Shown(OpenOptOutDialog), "no opt-out before acceptance");
        Assert.Contains(game.Lines, l => l.Text == "AgreedStartPolicy = 0");
        // The two queries differ: IsUIActive follows the policy screen, while IsPolicyActive is
        // also true for the start policy. Here both hold; once the screen is closed only the
        // second does.
        Assert.True(PrivacyPolicy.Instance!.IsUIActive());
        Assert.True(PrivacyPolicy.Instance.IsPolicyActive());

        HeadlessHost.Click(ClosePolicy);
        game.Host.Step();
        Assert.False(PrivacyPolicy.Instance.IsUIActive());
        Assert.True(PrivacyPolicy.Instance.IsPolicyActive(), "the start policy still shows");
        // Accepting moves on to Game, where the banner's button opens the same screen for a player
        // with a stored acceptance.
        Accept(game);

        HeadlessHost.Click(BannerPrivacyButton);
        game.Host.Step();
        Assert.True(Shown(OpenOptOutDialog));
        Assert.False(Shown(Banner), "the policy screen hides the banner");
        Assert.Contains(game.Lines, l => l.Text == "AgreedStartPolicy = 1");
    }

    /// <summary>
    /// The state of the orbit decides the banner: on means it returns, off means it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Closing_the_policy_screen_brings_the_banner_back_only_while_play_is_on(bool orbitEnabled, bool bannerBack)
    {
        using GameFixture game = Begin();
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        game.Host.Load("Game");

        // The launch hid the banner; game over switches the orbit off.
        PrivacyPolicy.Instance!.ClosePolicyBannerGUI();
        SceneManager.FindObjectOfType<CameraOrbit>()!.Enabled = orbitEnabled;
        PrivacyPolicy.Instance.ActivatePolicyGUI();
        game.Host.Step();
        HeadlessHost.Click(ClosePolicy);
        game.Host.Step();

        Assert.False(Shown(Policy));
        Assert.Equal(bannerBack, Shown(Banner));
    }

    [Fact]
    public void Closing_the_policy_screen_in_a_scene_without_a_camera_orbit_only_hides_the_screen()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        // States the precondition: closing looks for a camera orbit, and in this scene it must
        // cope with finding none.
        Assert.Null(SceneManager.FindObjectOfType<CameraOrbit>());
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();
        // The log is cleared and the lines are counted after the screen has opened, so the checks
        // below measure the closing alone.
        ServiceCallLog.Clear();
        int lines = game.Lines.Count;

        HeadlessHost.Click(ClosePolicy);
        game.Host.Step();

        Assert.False(Shown(Policy));
        Assert.True(Shown(StartPolicy));
        Assert.False(Shown(Banner), "the banner comes back only while a camera orbit is on");
        Assert.Equal("Privacy", SceneManager.ActiveSceneName);
        Assert.False(SceneManager.IsLoadPending);
        // Reads the whole log and not GatedCalls, so no recorded service call of any kind may come
        // from closing.
        Assert.Empty(ServiceCallLog.Calls);
        Assert.Equal(lines, game.Lines.Count);
    }

    /// <summary>
    /// Expects the start policy to be on screen and the last click to have been stepped. The two
    /// arrows are opposites: A shows while the box is unticked, B once it is ticked.
    /// </summary>
    private static void AssertStartPolicyUi(bool ticked)
    {
        Assert.Equal(!ticked, Shown(ArrowA));
        Assert.Equal(ticked, Shown(ArrowB));
        Assert.Equal(ticked, Get<Button>(AcceptButton).Interactable);
        // Compared without a tolerance one frame after the click, so the button must jump between
        // 0.3 and 1; a gradual fade would fail.
        Assert.Equal(ticked ? 1f : 0.3f, Get<CanvasGroup>(AcceptButton).Alpha);
    }
}
