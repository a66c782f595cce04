/*
 * Plays the real game scene through simulated gamepad input and checks the phases, the pause menu,
 * the replay and the key hints. Each test starts a scene under a GameFixture and sends buttons
 * through Tap, which runs one frame so the game can react. Stick and pointer movement go straight
 * to InputState, followed by explicit steps.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Pause;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Tests.Privacy;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Input;

/// <summary>The real game played from a scripted gamepad, and the key hints that follow the device in use.</summary>
public sealed class GamepadPlayTests
{
    private const string RestartLabel = "Canvas/Restart/Label";

    [Fact]
    public void A_then_A_launches_a_round_and_Y_restarts_it()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // Kept so that the restart can be told from the old round: a reloaded scene has a
        // different controller.
        GameController round = Controller;

        // The first A confirms the direction and the second launches, so each tap must advance
        // exactly one phase.
        Tap(host, PadButton.A);
        Assert.Equal(Force, round.Phase);
        Tap(host, PadButton.A);
        Assert.Equal(Fall, round.Phase);
        Assert.True(round.Ragdoll!.RigidBodies.All(static b => !b.IsKinematic), "the launch did not unfreeze the figure");

        Tap(host, PadButton.Y);
        WaitForRound(host);
        Assert.NotSame(round, Controller);
    }

    [Theory]
    [InlineData(PadButton.B)]
    [InlineData(PadButton.Start)]
    public void B_and_Start_open_the_pause_menu_in_every_phase_and_the_d_pad_and_A_work_it(PadButton button)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        PauseMenu pause = SceneManager.FindObjectOfType<PauseMenu>()!;

        Tap(host, button);
        Assert.True(pause.IsMenuOpen, "the pad's back button should open the menu while aiming");
        Tap(host, PadButton.Down);
        // The focus starts on entry 0, Resume, so one Down gives 1 and one Up gives 0 again.
        Assert.Equal(1, pause.Menu.Focus);
        Tap(host, PadButton.Up);
        Assert.Equal(0, pause.Menu.Focus);
        Tap(host, button);
        Assert.False(pause.IsMenuOpen, "the back button again should resume");

        // Confirms the direction with a click, which brings the round to the power phase for the
        // second half of the test.
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        Tap(host, button);
        Assert.True(pause.IsMenuOpen, "the pad's back button should open the menu in the power phase");
        Tap(host, PadButton.A);
        Assert.False(pause.IsMenuOpen, "A should press the focused Resume");
        // A also launches in this phase, so the unchanged phase shows that the press on Resume did
        // not reach the round as well.
        Assert.Equal(Force, Controller.Phase);
    }

    [Fact]
    public void X_opens_the_replay_from_the_game_over_screen()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // The replay is opened from the game-over screen, so a round has to be finished first.
        EndSoonAfterLaunch(host);

        Tap(host, PadButton.X);

        Assert.True(ConsentScenes.Shown("Canvas/ReplayScreen"), "X should open the replay");
    }

    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    public void Hints_show_the_pad_button_after_pad_input_and_the_key_again_after_the_keyboard_or_mouse(string back)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        Text label = ConsentScenes.Get<Text>(RestartLabel);
        Text done = ConsentScenes.Get<Text>(HeadlessRounds.DirectionDone + "/Label");
        Assert.Equal("Restart (R)", label.Value);
        Assert.Equal("Set direction  [Space]", done.Value);

        // Moving a stick is enough to count as pad input; no button is pressed, so the round stays
        // in its phase and both labels stay comparable.
        InputState.Pad.MoveAxes(Vector2.Zero, new Vector2(0.8f, 0f), 0f, 0f);
        host.Step();
        host.Step();
        Assert.Equal("Restart (Y)", label.Value);
        Assert.Equal("Set direction  [A]", done.Value);
        // The stick returns to rest first, so the pad sends nothing more while the other device
        // takes over.
        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);

        if (back == "key")
        {
            HeadlessHost.PressKey(Key.Tab);
        }
        else
        {
            InputState.MovePointer(new Vector2(300, 300));
        }

        // Two frames, as after the pad input, give the hints time to follow the device.
        host.Step();
        host.Step();
        Assert.Equal("Restart (R)", label.Value);
        Assert.Equal("Set direction  [Space]", done.Value);
    }

    /// <summary>
    /// Queues the press and runs one frame, so callers can check its effect at once.
    /// </summary>
    private static void Tap(HeadlessHost host, PadButton button)
    {
        InputState.Pad.Tap(button);
        host.Step();
    }
}
