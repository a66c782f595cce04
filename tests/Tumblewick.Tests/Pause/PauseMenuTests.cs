/*
 * Drives the pause menu in a headless game with simulated keys and clicks, and checks that game
 * time stops and goes on without a trace. One test plays the same seeded round with and without a
 * pause and compares the final poses; another compares snapshots of clocks and timers taken around
 * a pause. The rest cover which screen Escape acts on, what the menu's buttons do and the phases
 * it opens in. Helpers open the menu and press its items, and they assert the expected state
 * themselves, so a test stops at the step that failed.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Pause;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Round;
using Tumblewick.Platform.Services;
using Tumblewick.Tests.Privacy;
using Tumblewick.Tests.Round;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Pause;

/// <summary>Escape opens a menu that holds game time; play resumes exactly where it was, and Quit is the back key.</summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// Longer than the notice's two seconds and the half second of the delayed calls, so a timer
    /// that kept running would be found out.
    /// </summary>
    private const float PauseSeconds = 5f;

    [Fact]
    public void A_pause_holds_poses_timers_notices_slow_motion_and_calls_and_the_round_resumes_as_if_there_had_been_none()
    {
        // The same seeded round twice: straight through, and with a pause in the middle of its fall.
        List<Pose> straight = PlayRound(pauseAtStep: null);
        // The pause comes after 60 of the 300 fixed steps, which leaves most of the round to show
        // any drift.
        List<Pose> paused = PlayRound(pauseAtStep: 60);

        Assert.Equal(straight.Count, paused.Count);
        for (int i = 0; i < straight.Count; i++)
        {
            // The comparison is exact, with no tolerance, because the same seed and the same
            // number of steps must give the same numbers.
            Assert.True(straight[i] == paused[i], $"{straight[i].Path} ended at {paused[i]} after a pause, {straight[i]} without");
        }
    }

    [Fact]
    public void While_paused_nothing_of_the_game_moves()
    {
        using var game = new GameFixture();
        GameBoot.Install();

        // Level 0's pickups sit just below the start: taken already, none of their notices replaces the one shown here.
        for (int i = 0; i < 7; i++)
        {
            game.Store.SetInt(GameCoin.GAME_COIN + "0_" + i.ToString(CultureInfo.InvariantCulture), 1);
        }

        for (int i = 0; i < 3; i++)
        {
            game.Store.SetInt(GameStar.GAME_STAR + "0_" + i.ToString(CultureInfo.InvariantCulture), 1);
        }

        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 0.05f);
        host.RunSeconds(1f);
        GameObject notice = ShowNotice("CollectedCoin");
        // Uses up part of the notice's two seconds, so the pause falls in the middle of its timer.
        host.RunSeconds(0.5f);
        SlowMotion slow = SceneManager.FindObjectOfType<SlowMotion>()!;
        // The score is above SlowMotion.MinPoints, so the hit starts a slow-down for the pause to
        // hold.
        RoundEvents.RaiseScored(new ScoredHit(SlowMotion.MinPoints + 50, MainBody.Transform.Position, MainBody.GameObject));
        host.RunSeconds(0.1f);
        Assert.True(slow.IsSlowing);
        // Two delayed calls wait at once, one by Invoke and one by a coroutine. Neither may count
        // during the pause, and both must count after it, which makes 2.
        var call = new GameObject("Call").AddComponent<CallCounter>();
        call.Invoke(call.Count, 0.5f);
        call.StartCoroutine(call.CountAfter(0.5f));
        Snapshot before = Snapshot.Take(notice);

        HeadlessHost.PressKey(Key.Escape);
        host.Step();
        PauseMenu menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsMenuOpen);
        Assert.True(Time.Paused);
        // Clocks and timers are compared from here, after the frame that handled the key; only the
        // bodies are also compared with the snapshot from before it.
        Snapshot atPause = Snapshot.Take(notice);
        host.RunSeconds(PauseSeconds);
        Snapshot after = Snapshot.Take(notice);

        Assert.Equal(atPause, after);
        Assert.Equal(before.Bodies, after.Bodies);
        Assert.True(slow.IsSlowing, "the pause let go of the slow-down instead of holding it");
        Assert.True(notice.ActiveSelf, "the notice's two seconds ran out during the pause");
        Assert.Equal(0, call.Calls);

        HeadlessHost.PressKey(Key.Escape);
        host.Step();
        Assert.False(menu.IsMenuOpen);
        Assert.False(Time.Paused);
        // Long enough for both calls and for what was left of the notice's time.
        host.RunSeconds(2.5f);
        Assert.Equal(2, call.Calls);
        Assert.False(notice.ActiveSelf);
        // The bodies must move again, or a game that stayed frozen would pass the checks above.
        Assert.NotEqual(after.Bodies, Snapshot.Take(notice).Bodies);
    }

    public enum Dialog
    {
        Alert,
        ReviewPrompt,
        Advertisement,
    }

    [Theory]
    [InlineData(Dialog.Alert)]
    [InlineData(Dialog.ReviewPrompt)]
    [InlineData(Dialog.Advertisement)]
    public void Escape_with_a_dialog_open_closes_the_dialog_and_does_not_pause(Dialog dialog)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        host.RunSeconds(1.2f);
        IModal shown;
        // IsHeadless is shared by the whole process, so it is put back even if an assertion fails;
        // otherwise later tests would run as if there were a window.
        try
        {
            // The advertisement's stand-in waits for someone to close it only with a window.
            Application.IsHeadless = false;
            shown = dialog switch
            {
                Dialog.Alert => NativeDialogs.ShowAlert("Test", "A message", "OK"),
                Dialog.ReviewPrompt => NativeDialogs.RequestReview(0, 0, 0, "Review", "Enjoying it?", false)!,
                _ => ShowAdvertisement(host),
            };
            host.Step();
            Assert.True(ModalLayer.IsOpen(shown));

            HeadlessHost.PressKey(Key.Escape);
            host.Step();
            host.Step();
        }
        finally
        {
            Application.IsHeadless = true;
        }

        Assert.False(ModalLayer.IsOpen(shown));
        // The key that closed the dialog must not act a second time, as a pause or as a request to
        // quit.
        Assert.False(SceneManager.FindObjectOfType<PauseMenu>()!.IsMenuOpen);
        Assert.False(Time.Paused);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Escape_on_a_consent_screen_keeps_its_rule_and_quits_without_the_menu()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // With the policy screen opened directly and not from the menu, Escape means quit.
        PrivacyPolicy.Instance!.ActivatePolicyGUI();
        host.Step();

        HeadlessHost.PressKey(Key.Escape);
        host.Step();

        Assert.True(Application.QuitRequested);
        Assert.False(SceneManager.FindObjectOfType<PauseMenu>()!.IsMenuOpen);
    }

    public enum Press
    {
        Keys,
        Click,
    }

    [Theory]
    [InlineData(Press.Keys)]
    [InlineData(Press.Click)]
    public void Quit_in_the_menu_does_what_the_back_key_did(Press press)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        PauseMenu menu = OpenMenu(host);

        PressItem(host, menu, PauseMenu.QuitLabel, press);

        Assert.True(Application.QuitRequested);
        // Quitting from the menu also lets go of the pause.
        Assert.False(Time.Paused);
    }

    [Theory]
    [InlineData(Press.Keys)]
    [InlineData(Press.Click)]
    public void Each_menu_button_does_its_part_and_leaves_the_clock_as_it_should(Press press)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // The steps below share one game, and each starts from the state the one before it left.
        PauseMenu menu = OpenMenu(host);

        PressItem(host, menu, PauseMenu.ResumeLabel, press);
        Assert.False(menu.IsMenuOpen);
        Assert.False(Time.Paused);

        menu = OpenMenu(host);
        PressItem(host, menu, PauseMenu.SettingsLabel, press);
        Assert.True(menu.IsSettingsOpen);
        Assert.True(Time.Paused);
        // Escape closes only the settings, so the menu is still open for the privacy button and is
        // not opened again.
        HeadlessHost.PressKey(Key.Escape);
        host.Step();
        Assert.False(menu.IsSettingsOpen);
        Assert.True(menu.IsMenuOpen, "Back from the settings goes back to the menu");

        PressItem(host, menu, PauseMenu.PrivacyLabel, press);
        Assert.True(PrivacyPolicy.Instance!.IsUIActive());
        Assert.True(Time.Paused, "play runs on behind the policy screen");
        PrivacyPolicy.Instance.ClosePolicyGUI();
        host.Step();
        Assert.True(menu.IsMenuOpen, "closing the policy screen goes back to the menu");

        Assert.Equal(Direction, Controller.Phase);
        // Kept to be compared after the restart, which is expected to bring a new controller.
        GameController before = Controller;
        // Closes the menu left open by the policy screen, so that Restart is pressed in a freshly
        // opened one.
        HeadlessHost.PressKey(Key.Escape);
        host.Step();
        Assert.False(Time.Paused);
        menu = OpenMenu(host);
        PressItem(host, menu, PauseMenu.RestartLabel, press);
        WaitForRound(host);
        Assert.NotSame(before, Controller);
        Assert.False(Time.Paused);
        // A dialog left on the layer would go on taking input in the new round.
        Assert.Equal(0, ModalLayer.Count);
    }

    [Fact]
    public void Withdrawing_consent_from_the_policy_screen_of_the_menu_lets_play_go_on_to_the_farewell_and_the_reload()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        PauseMenu menu = OpenMenu(host);
        PressItem(host, menu, PauseMenu.PrivacyLabel, Press.Keys);
        GameController before = Controller;

        // Consent is withdrawn while the menu's pause still holds. If the pause were not lifted,
        // the two seconds below would not bring the reload.
        PrivacyPolicy.Instance!.OptOut2021Final();
        host.RunSeconds(2f);

        Assert.False(Time.Paused);
        Assert.NotSame(before, Controller);
        Assert.True(ConsentScenes.Shown(ConsentScenes.StartPolicy), "the reloaded game does not ask for the start policy again");
        Assert.Equal(0, ModalLayer.Count);
    }

    [Fact]
    public void The_menu_opens_in_every_phase()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // Each action moves the game to its next phase, and it runs only after the menu has been
        // tried in the current one. The loop thus covers the phase at the start, after aiming and
        // after the launch; the last action leads to the game-over phase checked below it.
        foreach (Action next in (Action[])[() => AimStraightAhead(host), () => LaunchAt(host, 0.05f), () => RunToGameOver(host)])
        {
            string phase = Controller.Phase;
            PauseMenu menu = OpenMenu(host);
            // A second spent in the menu must not carry the round into another phase.
            host.RunSeconds(1f);
            Assert.Equal(phase, Controller.Phase);
            HeadlessHost.PressKey(Key.Escape);
            host.Step();
            Assert.False(menu.IsMenuOpen);
            next();
        }

        OpenMenu(host);
        Assert.Equal(Over, Controller.Phase);
    }

    private static PlaceholderInterstitial ShowAdvertisement(HeadlessHost host)
    {
        SecondaryAdNetwork.ShowInterstitial();
        PlaceholderInterstitial ad = PlaceholderInterstitial.Current ?? throw new InvalidOperationException("no advertisement placeholder showed");
        // Waits just past the close delay, so that the Escape that follows comes when the
        // advertisement can be closed.
        host.RunSeconds(PlaceholderInterstitial.CloseDelay + 0.1f);
        return ad;
    }

    /// <summary>
    /// Expects the menu to be closed, since Escape would close an open one. The menu is looked up
    /// on each call, so this also works after a reload has replaced it.
    /// </summary>
    private static PauseMenu OpenMenu(HeadlessHost host)
    {
        HeadlessHost.PressKey(Key.Escape);
        host.Step();
        PauseMenu menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsMenuOpen, $"Escape did not open the menu in {Controller.Phase}");
        Assert.True(Time.Paused);
        return menu;
    }

    /// <summary>Presses a menu button by its label: with Down and Enter, or by a click on it.</summary>
    private static void PressItem(HeadlessHost host, PauseMenu menu, string label, Press press)
    {
        MenuPanel panel = menu.Menu;
        // Single throws if the label is missing or occurs twice, so the wrong button is not
        // pressed by accident.
        int item = Enumerable.Range(0, panel.Count).Single(i => panel.LabelOf(i) == label);
        if (press == Press.Keys)
        {
            // The count of Down presses is right only if the focus starts on the first item, which
            // the assertion after the loop confirms. For item 0 no key is pressed before Enter.
            for (int i = 0; i < item; i++)
            {
                HeadlessHost.PressKey(Key.Down);
                host.Step();
            }

            Assert.Equal(item, panel.Focus);
            HeadlessHost.PressKey(Key.Enter);
            host.Step();
        }
        else
        {
            Vector2 at = panel.ButtonRect(item).Center;
            // Press and release fall in separate frames, so the panel sees the button go down and
            // then up.
            InputState.MovePointer(at);
            InputState.PressPointer();
            host.Step();
            InputState.ReleasePointer();
            host.Step();
        }
    }

    private static GameObject ShowNotice(string name)
    {
        // Looked up through the Canvas transform, as the notice may still be inactive, and then
        // switched on.
        GameObject notice = SceneManager.Find("Canvas")!.Transform.Find(name)!.GameObject;
        notice.SetActive(true);
        return notice;
    }

    /// <summary>A seeded round on a level with turning hazards, with a 5 s pause after <paramref name="pauseAtStep"/> fixed steps.</summary>
    private static List<Pose> PlayRound(int? pauseAtStep)
    {
        // Both rounds must use the same seed, or their poses would differ without any pause.
        using var game = new GameFixture(5);
        GameBoot.Install();
        game.Store.SetInt("INT_PREFSLevelNumber", 2);
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        int steps = 0;
        // Progress is counted in fixed steps and not in frames, because a pause adds frames but no
        // steps.
        while (steps < 300)
        {
            // A comparison with null is false, so the round without a pause never enters this
            // block.
            if (steps >= pauseAtStep)
            {
                // The frame of the key runs in full; from the next one to the one that resumes, no step is taken.
                pauseAtStep = null;
                HeadlessHost.PressKey(Key.Escape);
                host.Step();
                // The steps of this frame belong to the round; leaving them out would make the
                // paused round run longer than the straight one.
                steps += Engine.LastFixedSteps;
                // Turns the pause into frames, since game time stands still and cannot measure it.
                for (int i = 0; i < PauseSeconds / host.FrameTime; i++)
                {
                    host.Step();
                    Assert.Equal(0, Engine.LastFixedSteps);
                }

                HeadlessHost.PressKey(Key.Escape);
                host.Step();
                Assert.Equal(0, Engine.LastFixedSteps);
                Assert.False(Time.Paused);
                // Goes back to the loop's condition, because the steps counted above may already
                // have reached 300.
                continue;
            }

            host.Step();
            steps += Engine.LastFixedSteps;
        }

        return Poses();
    }

    private static List<Pose> Poses()
    {
        var bodies = new List<Rigidbody>();
        SceneManager.FindObjectsOfType(bodies);
        // Sorted by path in ordinal order, so that two rounds can be compared entry by entry
        // whatever order the search returned.
        return bodies.Select(static b => new Pose(b.GameObject.Path, b.Transform.Position, b.Transform.Rotation))
            .OrderBy(static p => p.Path, StringComparer.Ordinal).ToList();
    }

    private readonly record struct Pose(string Path, Vector3 Position, Quaternion Rotation);

    /// <summary>What a pause must hold: the bodies, the clocks, the still timer, a notice's timer, the time scale.</summary>
    private sealed record Snapshot(string Bodies, double GameTime, float SinceLoad, float StillTimer, float NoticeTimer, float TimeScale)
    {
        /// <summary>
        /// The poses are joined into one string because a list in a record would be compared by
        /// reference. The two timers are fetched by field name, so renaming _stillTimer or _timer
        /// means changing the strings here.
        /// </summary>
        public static Snapshot Take(GameObject notice) => new(
            string.Join(";", Poses()),
            Time.GameTime,
            Time.TimeSinceLevelLoad,
            SceneFields.Get<float>(Controller, "_stillTimer"),
            SceneFields.Get<float>(notice.GetComponent<DisableAfterTime>()!, "_timer"),
            Time.TimeScale);
    }

    /// <summary>
    /// Counts the calls that reach it, whether made by Invoke through Count or by the coroutine.
    /// </summary>
    public sealed class CallCounter : Behaviour
    {
        public int Calls { get; private set; }

        public void Count() => Calls++;

        public System.Collections.IEnumerator CountAfter(float seconds)
        {
            // The wait runs on game time, so a pause holds it and a slow-down stretches it.
            yield return new WaitForSeconds(seconds);
            Calls++;
        }
    }
}
