using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Tests.Privacy;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Input;

/// <summary>The real game played from a scripted gamepad, and the key hints that follow the device in use.</summary>
[Collection(EngineCollection.Name)]
public sealed class GamepadPlayTests
{
    private const string RestartLabel = "Canvas/Restart/Label";

    [Fact]
    public void A_then_A_launches_a_round_and_Y_restarts_it()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;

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
    public void B_and_Start_raise_the_back_key_in_every_phase(PadButton button)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        var spy = new GameObject("BackSpy").AddComponent<BackKeySpy>();

        Tap(host, button);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        Tap(host, button);

        Assert.Equal(2, spy.Seen);
    }

    [Fact]
    public void X_opens_the_replay_from_the_game_over_screen()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;
        AimStraightAhead(host);
        LaunchAt(host, 0.5f);
        host.Run(30);
        round.OnGameOver();
        host.Step();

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

        InputState.Pad.MoveAxes(Vector2.Zero, new Vector2(0.8f, 0f), 0f, 0f);
        host.Step();
        host.Step();
        Assert.Equal("Restart (Y)", label.Value);
        Assert.Equal("Set direction  [A]", done.Value);
        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);

        if (back == "key")
        {
            HeadlessHost.PressKey(Key.Tab);
        }
        else
        {
            InputState.MovePointer(new Vector2(300, 300));
        }

        host.Step();
        host.Step();
        Assert.Equal("Restart (R)", label.Value);
        Assert.Equal("Set direction  [Space]", done.Value);
    }

    private static void Tap(HeadlessHost host, PadButton button)
    {
        InputState.Pad.Tap(button);
        host.Step();
    }

    private sealed class BackKeySpy : Behaviour
    {
        public int Seen { get; private set; }

        protected override void Update()
        {
            if (Keyboard.GetKeyDown(Key.Escape))
            {
                Seen++;
            }
        }
    }
}
