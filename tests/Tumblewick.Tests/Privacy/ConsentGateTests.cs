/*
 * Runs the consent scene without a window and compares the text of the logged service calls before
 * and after the click on accept. The theory takes its cases from Rules: a label, an action to run
 * while the start policy shows, and the calls that must be absent until acceptance and present in
 * its frame. Both tests store two earlier launches before the scene loads, because waiting for
 * consent proves nothing about a prompt that is not due. The second test also checks the modal on
 * screen, not only the logged request.
 */
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Tumblewick.Tests.Services;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>
/// What waits for the start policy, traced through the stand-ins' call log on a first run of the real scenes:
/// nothing of it reaches the services while the start policy shows, and all of it does in the frame it is accepted.
/// </summary>
public sealed class ConsentGateTests
{
    private static readonly DateTimeOffset Now = new(2025, 3, 30, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The expected texts are matched by string equality, arguments included. A misspelt text would
    /// slip through the absence check, but the presence check after acceptance then fails.
    /// </summary>
    public static TheoryData<string, Action<GameFixture>, string[]> Rules => new()
    {
        {
            "the cross-promotion set-up", static _ => { },
            ["JavaBridge.AttachCurrentThread()",
             $"JavaBridge.CallStatic(\"{VelmoraWrapper.ENTRY_CLASS}\", \"setDebug\", false)",
             $"JavaBridge.CallStatic(\"{VelmoraWrapper.ENTRY_CLASS}\", \"setContext\", null)"]
        },
        {
            "tracking allowed in the full policy", UntickOptOut,
            ["EngineAnalytics.LimitUserTracking(false)", "PrimaryAdNetwork.RestrictDataCollection(false)", "SecondaryAdNetwork.SetHasUserConsent(\"true\")"]
        },
        {
            "the review prompt, its launches and hours met", static _ => { },
            [$"NativeDialogs.RequestReview(2, 1, 1, \"Hello!\", \"{AskForReveiw.Message}\", false)"]
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Nothing_reaches_the_services_before_acceptance_and_everything_in_the_frame_of_it(
        string rule, Action<GameFixture> beforeAccepting, string[] atAcceptance)
    {
        using GameFixture game = Begin();
        VelmoraWrapper.Clock = new ManualClock { Now = Now };
        ReviewThresholdsMet(game);
        game.Host.Load("Privacy");
        beforeAccepting(game);
        // Two seconds of frames give a delayed call time to show up too early.
        game.Host.RunSeconds(2f);

        List<string> early = ServiceCallLog.Calls.Select(static c => c.ToString()).ToList();
        Assert.True(!early.Intersect(atAcceptance).Any(), $"{rule}: sent before acceptance:\n{string.Join("\n", early.Intersect(atAcceptance))}");
        Assert.True(ModalLayer.Count == 0, $"{rule}: a modal covers the start policy");

        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        // Taken after the toggle's own frame, so calls caused by ticking the box do not count.
        // Only one frame follows the click, so a call sent a frame late fails the rule.
        int mark = ServiceCallLog.Calls.Count;
        HeadlessHost.Click(AcceptButton);
        game.Host.Step();

        List<string> accepting = ServiceCallLog.Calls.Skip(mark).Select(static c => c.ToString()).ToList();
        // Containment only: other calls may be sent in the same frame, and the order is free.
        Assert.True(atAcceptance.All(accepting.Contains), $"{rule}: the frame of the acceptance sent\n{string.Join("\n", accepting)}");
    }

    [Fact]
    public void The_review_prompt_waiting_for_consent_shows_once_it_is_given()
    {
        using GameFixture game = Begin();
        ReviewThresholdsMet(game);
        game.Host.Load("Privacy");
        game.Host.RunSeconds(1f);
        Assert.Null(ModalLayer.Top);

        Accept(game);

        Assert.Equal(AskForReveiw.Message, Assert.IsType<ReviewPromptModal>(ModalLayer.Top).Message);
        Assert.Single(ServiceCallLog.Of(NativeDialogs.Service), c => c.Call == nameof(NativeDialogs.RequestReview));
    }

    private static void UntickOptOut(GameFixture game)
    {
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();
        HeadlessHost.Click(OptOutToggle);
        game.Host.Step();
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.Store.GetInt(Tumblewick.Privacy.PrivacyPolicy.OPT_OUT_TOGGLE, -1));
        HeadlessHost.Click(ClosePolicy);
        game.Host.Step();
    }

    /// <summary>Two launches three hours ago: this run's review request would show the prompt.</summary>
    private static void ReviewThresholdsMet(GameFixture game)
    {
        string file = Path.Combine(game.DataPath, ReviewPrompt.FileName);
        var earlier = new ManualClock { Now = Now.AddHours(-3) };
        // Each instance counts one launch into the same file, standing for one run of the program.
        // The third instance below reads that file with a clock three hours later.
        new ReviewPrompt(file, earlier).CountLaunch();
        new ReviewPrompt(file, earlier).CountLaunch();
        NativeDialogs.ReviewPrompt = new ReviewPrompt(file, new ManualClock { Now = Now });
    }
}
