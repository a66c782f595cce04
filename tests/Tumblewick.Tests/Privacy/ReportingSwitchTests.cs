/*
 * Checks how the stored consent values turn into calls on the analytics and advertising services.
 * DisableAllReporting works in three steps, listed here as StepA, StepB and StepC, and most tests
 * compare the logged calls with those lists joined in order. Step B depends on the advertising
 * objects being shown, so the scene and the acceptance before the call decide which lists apply.
 * The call log is cleared just before the action under test, because loading a scene and accepting
 * make calls of their own.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>The stored consent state and the switches toward the outside services.</summary>
public sealed class ReportingSwitchTests
{
    /// <summary>
    /// The exact calls of the first step, in order. The three lists share no text, which lets the
    /// failure test find a call's position by its text alone.
    /// </summary>
    private static readonly string[] StepA =
    [
        "EngineAnalytics.InitializeOnStartup(false)", "EngineAnalytics.Enabled(false)", "EngineAnalytics.PerformanceReportingEnabled(false)",
        "EngineAnalytics.LimitUserTracking(true)", "EngineAnalytics.DeviceStatsEnabled(false)",
    ];

    private static readonly string[] StepB =
    [
        "PrimaryAdNetwork.RestrictDataCollection(true)", "PrimaryAdNetwork.SetPiDataUseConsent(NoBehavioral)", "PrimaryAdNetwork.AddDataUseConsent(NonBehavioral)",
    ];

    private static readonly string[] StepC = ["SecondaryAdNetwork.SetHasUserConsent(\"false\")", "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")"];

    [Fact]
    public void Nothing_stored_reads_0_and_every_value_goes_straight_to_the_store()
    {
        using GameFixture game = Begin();
        Assert.Equal((0, 0, 0), (PrivacyPolicy.AgreedStartPolicy, PrivacyPolicy.AgreedPolicy, PrivacyPolicy.OptOut));

        PrivacyPolicy.AgreedPolicy = 1;
        // Written past the property, with a value other than 0 or 1, to show that the getter reads
        // the store each time and returns the number as it is.
        game.Store.SetInt("OPT_OUT_TOGGLE", 7);
        Assert.Equal(1, game.Store.GetInt("AGREED_POLICY"));
        Assert.Equal(7, PrivacyPolicy.OptOut);
        PrivacyPolicy.AgreePolicyReset();
        // With -1 as the default, a reset that removed the key would fail here: it has to store 0.
        Assert.Equal(0, game.Store.GetInt("AGREED_POLICY", -1));
    }

    [Fact]
    public void Refreshing_with_opt_out_ticks_the_box_and_refuses_every_kind_of_tracking()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Toggle box = Get<Toggle>(OptOutToggle);
        // Unticked without notifying, so no change handler runs and the stored choice stays as it
        // was. The refresh then has to tick the box from the store.
        box.SetIsOnWithoutNotify(false);
        ServiceCallLog.Clear();

        PrivacyPolicy.Instance!.RefreshToggleTracking();

        Assert.True(box.IsOn);
        // Repeats are dropped: the test fixes which calls are made and the order in which they
        // first appear, not how often each is sent.
        Assert.Equal(
            ["EngineAnalytics.LimitUserTracking(true)", "PrimaryAdNetwork.RestrictDataCollection(true)", "PrimaryAdNetwork.SetPiDataUseConsent(NoBehavioral)",
             "SecondaryAdNetwork.SetHasUserConsent(\"false\")", "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")"],
            GatedCalls().Distinct());
        Assert.True(EngineAnalytics.LimitUserTracking);
        Assert.True(PrimaryAdNetwork.DataCollectionRestricted);
        Assert.Equal("false", SecondaryAdNetwork.HasUserConsent);
    }

    [Fact]
    public void Disabling_all_reporting_with_the_ad_objects_hidden_skips_step_B_and_still_runs_step_C()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Assert.False(Shown("Advertising"));
        ServiceCallLog.Clear();

        PrivacyPolicy.Instance!.DisableAllReporting();

        Assert.Equal([.. StepA, .. StepC], GatedCalls());
        // A step left out because its objects are hidden is not a failure, so it writes no "PR - "
        // line.
        Assert.DoesNotContain(game.Lines, l => l.Text.StartsWith("PR - ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_all_reporting_with_the_ad_objects_shown_runs_every_step(bool acceptedInAnEarlierScene)
    {
        using GameFixture game = Begin();
        if (acceptedInAnEarlierScene)
        {
            // Game's own service object removes itself in favour of the one kept from Privacy.
            game.Host.Load("Privacy");
            Accept(game);
        }
        else
        {
            game.Host.Load("Game");
            Accept(game);
        }

        Assert.Equal("Game", SceneManager.ActiveSceneName);
        ServiceCallLog.Clear();
        PrivacyPolicy.Instance!.DisableAllReporting();

        Assert.Equal([.. StepA, .. StepB, .. StepC], GatedCalls());
        // Looks at the state as well as the calls: after accepting and then disabling, only the
        // refusal remains among the consents.
        Assert.Equal([GdprDataUseConsent.NonBehavioral], PrimaryAdNetwork.DataUseConsents);
    }

    /// <summary>
    /// The rows fail a call inside step A, one inside step B, and both the first and the last call
    /// of step C.
    /// </summary>
    [Theory]
    [InlineData(EngineAnalytics.Service, "Enabled", "PR - A")]
    [InlineData(PrimaryAdNetwork.Service, "SetPiDataUseConsent", "PR - B")]
    [InlineData(SecondaryAdNetwork.Service, "SetHasUserConsent", "PR - C")]
    [InlineData(SecondaryAdNetwork.Service, "SetIsAgeRestrictedUser", "PR - C")]
    public void A_failing_service_is_logged_with_its_step_and_the_next_step_still_runs(string service, string call, string line)
    {
        using GameFixture game = Begin();
        game.Host.Load("Game");
        Accept(game);
        ServiceCallLog.Clear();
        // Set after accepting, so the acceptance runs without the fault and only
        // DisableAllReporting meets it.
        StandInFaults.Fail(service, call);

        PrivacyPolicy.Instance!.DisableAllReporting();

        Assert.Single(game.Lines, l => l.Text == line);
        Assert.DoesNotContain(game.Lines, l => l.Text.StartsWith("PR - ", StringComparison.Ordinal) && l.Text != line);

        // The failing call ends its own step only: every later step ran in full.
        string failed = GatedCalls().First(c => c.StartsWith(service + "." + call + "(", StringComparison.Ordinal));
        string[] all = [.. StepA, .. StepB, .. StepC];
        int failedAt = Array.IndexOf(all, failed);
        string[] step = line switch { "PR - A" => StepA, "PR - B" => StepB, _ => StepC };
        int stepEnd = Array.IndexOf(all, step[^1]);
        // Keeps everything up to and including the failing call, then everything after its step.
        // With "Enabled" failing, failedAt is 1 and stepEnd is 4: two calls of step A remain,
        // followed by the three of B and the two of C. When the last call of C fails, nothing is
        // missing from the list.
        Assert.Equal([.. all.Take(failedAt + 1), .. all.Skip(stepEnd + 1)], GatedCalls());
    }

    [Fact]
    public void Accepting_switches_analytics_on_with_performance_reporting_off_and_tracking_limited()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        ServiceCallLog.Clear();
        HeadlessHost.Click(AcceptButton);
        game.Host.Step();

        // Only the first five analytics calls are compared, so others may follow them in the same
        // frame.
        Assert.Equal(
            ["EngineAnalytics.InitializeOnStartup(true)", "EngineAnalytics.Enabled(true)", "EngineAnalytics.PerformanceReportingEnabled(false)",
             "EngineAnalytics.LimitUserTracking(true)", "EngineAnalytics.DeviceStatsEnabled(true)"],
            CallsOf(EngineAnalytics.Service).Take(5));
        // Accepting does not lift the tracking limit by itself: the opt-out box was left ticked
        // here.
        Assert.True(EngineAnalytics.LimitUserTracking);
        Assert.False(EngineAnalytics.PerformanceReportingEnabled);
    }
}
