/*
 * Presses desktop keys in a headless host and checks which control they reach in the round's
 * phases, behind the start policy and behind an alert. Most tests start a round with StartGame and
 * keep its controller, so that a restart shows as a different controller and an ignored key as the
 * same one. The start policy tests load a scene themselves, because StartGame would accept the
 * policy. Tap sends a key and runs one frame, and further steps give a requested scene change time
 * to happen.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.State;
using Tumblewick.Tests.Privacy;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>The desktop keys on the real "Game" scene: they press the control on screen, and nothing behind a blocking screen.</summary>
public sealed class GameSceneKeyTests
{
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void The_key_presses_done_then_launch_does_nothing_in_the_fall_and_restarts_from_the_game_over_screen(Key key)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;

        Tap(host, key);
        Assert.Equal(Force, round.Phase);
        Tap(host, key);
        Assert.Equal(Fall, round.Phase);
        // The phase alone would not prove a launch: the figure's bodies are held kinematic until
        // then, and a kinematic body does not answer to forces.
        Assert.True(round.Ragdoll!.RigidBodies.All(static b => !b.IsKinematic), "the launch did not unfreeze the figure");

        // The fall screen has no control for these keys.
        Tap(host, key);
        // Tap has already run one frame. This second one would let a wrongly requested restart
        // replace the controller before the check.
        host.Step();
        Assert.Same(round, Controller);
        Assert.Equal(Fall, round.Phase);

        // Ending the round by a direct call spares the test from playing the fall out.
        round.OnGameOver();
        host.Step();
        Tap(host, key);
        host.Step();
        WaitForRound(host);
        Assert.NotSame(round, Controller);
    }

    [Theory]
    [InlineData(Direction)]
    [InlineData(Force)]
    [InlineData(Fall)]
    [InlineData(Over)]
    public void R_restarts_the_round_in_every_phase(string phase)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;
        EnterPhase(host, round, phase);

        Tap(host, Key.R);
        host.Step();
        WaitForRound(host);

        // In the Direction case the old round already satisfies WaitForRound and the phase check
        // below, so only the changed controller proves that R restarted anything.
        Assert.NotSame(round, Controller);
        Assert.Equal(Direction, Controller.Phase);
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Privacy")]
    public void Keys_do_nothing_while_the_start_policy_shows(string scene)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load(scene);
        host.Step();
        Assert.True(ConsentScenes.Shown(ConsentScenes.StartPolicy), "the first run must show the start policy");
        GameController? round = SceneManager.FindObjectOfType<GameController>();
        // Loading "Game" directly puts a live round with its done control behind the policy, so
        // the keys have something to press by mistake. Under "Privacy" there is no controller at
        // all, and round is null.
        Assert.Equal(scene == "Game", round is not null && ConsentScenes.Shown(HeadlessRounds.DirectionDone));

        foreach (Key key in new[] { Key.Space, Key.Enter, Key.R })
        {
            Tap(host, key);
            host.Step();
        }

        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Same(round, SceneManager.FindObjectOfType<GameController>());
        // With no round both sides are null. With one, Direction shows that neither Space nor
        // Enter got through to the done control.
        Assert.Equal(round is null ? null : Direction, round?.Phase);
        Assert.True(ConsentScenes.Shown(ConsentScenes.StartPolicy));
        Assert.Equal(0, game.Store.GetInt(Tumblewick.Privacy.PrivacyPolicy.AGREED_START_POLICY, 0));
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Privacy")]
    public void Escape_on_the_start_policy_quits_on_a_first_start_as_over_the_game(string scene)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load(scene);
        host.Step();
        Assert.True(ConsentScenes.Shown(ConsentScenes.StartPolicy), "the first run must show the start policy");

        Tap(host, Key.Escape);
        host.Step();

        Assert.True(Application.QuitRequested, $"Escape on the start policy of {scene} did not quit");
        // Quitting must not count as agreeing, so the stored agreement still reads 0, whether it
        // was written as 0 or never written.
        Assert.Equal(0, game.Store.GetInt(Tumblewick.Privacy.PrivacyPolicy.AGREED_START_POLICY, 0));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.R)]
    [InlineData(Key.Escape)]
    public void Keys_do_nothing_while_an_alert_is_open(Key key)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;

        // The alert opens over a round waiting for its direction, where Space and Enter would
        // press done, R would restart and Escape could quit. The three checks below cover those
        // outcomes.
        DeviceNotifications.ShowMessage("Not Enough Coins!");
        Tap(host, key);
        host.Step();

        Assert.Same(round, Controller);
        Assert.Equal(Direction, round.Phase);
        Assert.False(Application.QuitRequested);

        // With the alert gone the keys work again.
        ModalLayer.CloseAll();
        host.Step();
        Tap(host, Key.Space);
        Assert.Equal(Force, round.Phase);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plus_5_stars_control_is_there_only_in_the_editor(bool editor)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Application.IsEditor = editor;
        HeadlessHost host = StartGame();
        Controller.OnGameOver();
        host.Step();

        Assert.True(ConsentScenes.Shown(GameOver));
        Assert.Equal(editor, SceneManager.Find(AddStars) is not null);
        if (editor)
        {
            HeadlessHost.Click(AddStars);
            host.Step();
            // This is the total, not the gain, so it also relies on the fresh fixture starting
            // with 0 stars.
            Assert.Equal(5, GameModel.Stars.GetInt());
        }
    }

    /// <summary>
    /// A pressed key takes effect only when a frame runs, so the press and the step belong
    /// together.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        HeadlessHost.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// Walks a fresh round forward to the wanted phase, one action and one frame at a time: Force
    /// takes the done click, Fall adds the launch click, and Over adds the call that ends the
    /// round. The round must be in Direction on entry, which StartGame guarantees.
    /// </summary>
    private static void EnterPhase(HeadlessHost host, GameController round, string phase)
    {
        if (phase == Direction)
        {
            return;
        }

        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        if (phase != Force)
        {
            HeadlessHost.Click(HeadlessRounds.LaunchButton);
            host.Step();
            if (phase == Over)
            {
                round.OnGameOver();
                host.Step();
            }
        }

        Assert.Equal(phase, round.Phase);
    }
}
