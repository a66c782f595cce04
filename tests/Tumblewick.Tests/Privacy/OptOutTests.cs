/*
 * Follows the opt-out from the dialog to the reloaded game scene, and checks the ways out of the
 * dialog that leave consent alone. Most tests accept the start policy first, because there must be
 * consent to withdraw. Confirming clears the agreement values, starts the fade, and after waits in
 * game time shows the goodbye text and loads "Game" again. Tests that are not about the timing run
 * two seconds, which outlasts the 1.6 second wait for the reload.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Services;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>Withdrawing consent: the dialog, the fade, the goodbye text and the reload of "Game".</summary>
public sealed class OptOutTests
{
    [Fact]
    public void The_fade_starts_transparent_and_grows_by_the_frame_time_to_opaque_after_one_second()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        CanvasGroup group = Get<CanvasGroup>(Fade);
        // A leftover opacity, so the 0 read after showing the object can only come from a reset on
        // activation.
        group.Alpha = 0.7f;

        Object(Fade).SetActive(true);
        Assert.Equal(0f, group.Alpha);

        float previous = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            game.Host.Step();
            // Each frame is compared with the opacity actually read the frame before, so rounding
            // does not add up over the 30 frames.
            Assert.Equal(previous + Time.DeltaTime, group.Alpha, 5);
            previous = group.Alpha;
        }

        // The 30 frames above, at 1/60 s each, and this half second make up the full second. The
        // limit of 0.9999 leaves room for the rounding of the summed frame times.
        game.Host.RunSeconds(0.5f);
        Assert.True(group.Alpha >= 0.9999f, $"after 1 s the overlay must be opaque, alpha {group.Alpha}");
        game.Host.Run(10);
        Assert.True(group.Alpha > 1f, "the opacity keeps growing past 1 (drawn opaque)");

        Object(Fade).SetActive(false);
        Object(Fade).SetActive(true);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Confirming_the_opt_out_while_paused_shows_goodbye_after_1_5_s_and_reloads_Game_after_1_6_s_of_game_time()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        HeadlessHost.Click(BannerPrivacyButton);
        game.Host.Step();
        HeadlessHost.Click(OpenOptOutDialog);
        game.Host.Step();
        Assert.True(Shown(OptOutDialog));

        // With the time scale at 0 game time stands still, so the waits of 1.5 and 1.6 s would
        // never end unless confirming sets the scale back to 1.
        Time.TimeScale = 0f;
        HeadlessHost.Click(ConfirmOptOut);
        double? confirmedAt = null, goodbyeAt = null, reloadedAt = null;
        // Subscribed after "Privacy" and "Game" have loaded, so the first load seen here is the
        // reload; later ones do not overwrite its time.
        SceneManager.SceneLoaded += _ => reloadedAt ??= Time.GameTime;
        game.Host.Step();
        // The click is handled within this step, so the frame's own advance is taken off to get
        // the starting point of both waits.
        confirmedAt = Time.GameTime - Time.DeltaTime;

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((0, 0), (PrivacyPolicy.AgreedStartPolicy, PrivacyPolicy.AgreedPolicy));
        Assert.Equal(1, PrivacyPolicy.OptOut);
        Assert.True(Shown(Fade));
        Assert.False(Shown(Goodbye));

        for (int frame = 0; frame < 200 && reloadedAt is null; frame++)
        {
            game.Host.Step();
            // The reload is checked again because the step just run may have replaced the scene
            // whose goodbye text is being watched.
            if (goodbyeAt is null && reloadedAt is null && Shown(Goodbye))
            {
                goodbyeAt = Time.GameTime;
            }
        }

        float frameTime = game.Host.FrameTime;
        Assert.NotNull(goodbyeAt);
        Assert.NotNull(reloadedAt);
        // A wait ends on the first frame at or past its time, so it may run up to one frame long:
        // at 1/60 s, between 1.5 and about 1.517 s. The 1e-4 covers rounding.
        Assert.InRange(goodbyeAt!.Value - confirmedAt!.Value, 1.5 - 1e-4, 1.5 + frameTime + 1e-4);
        Assert.InRange(reloadedAt!.Value - confirmedAt.Value, 1.6 - 1e-4, 1.6 + frameTime + 1e-4);
        Assert.Equal("Game", SceneManager.ActiveSceneName);

        // Back at the start, in the game scene: the start policy shows and the advertising objects stay hidden.
        game.Host.Step();
        Assert.True(Shown(StartPolicy));
        Assert.False(Shown(Goodbye));
        Assert.False(Shown(Fade));
        Assert.False(Shown("Advertising"));
        Assert.True(Get<Toggle>(OptOutToggle).IsOn);
    }

    [Fact]
    public void Cancelling_the_dialog_changes_nothing()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        PrivacyPolicy.Instance!.ActivatePolicyGUI();
        PrivacyPolicy.Instance.OnButtonOptOut2021();
        game.Host.Step();
        HeadlessHost.Click("Consent/OptOutDialog/Panel/Cancel");
        // Long enough for an opt-out started by mistake to have cleared the consent and reloaded
        // the scene.
        game.Host.RunSeconds(2f);

        Assert.False(Shown(OptOutDialog));
        Assert.Equal(1, PrivacyPolicy.AgreedStartPolicy);
        Assert.False(Shown(Fade));
    }

    [Fact]
    public void Quitting_from_the_dialog_records_the_event_and_ends_the_application_without_touching_consent()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        PrivacyPolicy.Instance!.ActivatePolicyGUI();
        PrivacyPolicy.Instance.OnButtonOptOut2021();
        game.Host.Step();
        HeadlessHost.Click("Consent/OptOutDialog/Panel/Quit");
        game.Host.Step();

        Assert.True(Application.QuitRequested);
        Assert.Contains(CallsOf(AnalyticsIntegration.Service), c => c == "AnalyticsIntegration.LogEvent(\"OnButtonOptOutQuit\")");
        Assert.Equal(1, PrivacyPolicy.AgreedStartPolicy);
    }

    [Fact]
    public void After_an_opt_out_the_networks_stay_initialised_for_the_rest_of_the_process()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        PrivacyPolicy.Instance!.OptOut2021Final();
        game.Host.RunSeconds(2f);
        Assert.Equal("Game", SceneManager.ActiveSceneName);

        Assert.True(PrimaryAdNetwork.IsCreated);
        Assert.True(SecondaryAdNetwork.IsInitialized);
        // The log is not cleared after accepting, so a single entry shows that the reloaded scene
        // did not initialise the ads a second time.
        Assert.Single(GatedCalls(), c => c.StartsWith("EngineAds.Initialize", StringComparison.Ordinal));
    }
}
