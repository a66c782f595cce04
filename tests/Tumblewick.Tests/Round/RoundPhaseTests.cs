/*
 * Plays a whole round through the real GameController in a RoundScene: the arrow sweep, the force
 * bar, the fall and the game over, plus the buttons and Escape. Start loads the scene and runs its
 * first frame; after that each test presses buttons by calling the controller's methods and steps
 * the host one frame at a time. The expected values come from the frame length, since arrow and
 * bar move by a fixed amount per frame. The round is declared after the game fixture and is
 * therefore disposed before it, which restores the resources root first.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

public sealed class RoundPhaseTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// At 60 frames a second the arrow turns about 4.17° per frame, and the bar moves 1/12, so
    /// twelve frames fill it.
    /// </summary>
    private const float ArrowStep = 250f * Frame;
    private const float BarStep = 5f * Frame;

    [Fact]
    public void The_arrow_sweeps_a_half_circle_and_reverses_on_the_first_frame_past_either_side()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();

        var yaws = new List<float> { round.SignedYaw };
        for (int i = 0; i < 200; i++)
        {
            game.Host.Step();
            yaws.Add(round.SignedYaw);
        }

        var reversals = new List<int>();
        // Looks at each frame's turn before and after it. A change of sign is allowed only at 90°
        // or beyond, and going on only below 90°, so the overshoot is always less than one step.
        for (int i = 1; i < yaws.Count - 1; i++)
        {
            float before = yaws[i] - yaws[i - 1], after = yaws[i + 1] - yaws[i];
            Assert.True(MathF.Abs(MathF.Abs(after) - ArrowStep) < 0.01f, $"frame {i}: the arrow turned {after}° instead of {ArrowStep}°");
            if (MathF.Sign(before) != MathF.Sign(after))
            {
                Assert.True(MathF.Abs(yaws[i]) >= 90f, $"frame {i}: reversed at yaw {yaws[i]}, inside the sweep");
                reversals.Add(i);
            }
            else
            {
                Assert.True(MathF.Abs(yaws[i]) < 90f, $"frame {i}: went on past the side at yaw {yaws[i]}");
            }
        }

        Assert.True(yaws[1] > 0f, "the first sweep turns toward +x");
        Assert.True(reversals.Count >= 3, $"only {reversals.Count} reversals in 200 frames");
        Assert.True(yaws[reversals[0]] is >= 90f and < 90f + ArrowStep, $"first reversal at {yaws[reversals[0]]}");
        Assert.True(yaws[reversals[1]] is <= -90f and > -90f - ArrowStep, $"second reversal at {yaws[reversals[1]]}");
        // From the second reversal to the third is one full crossing. 180° at 250° per second
        // takes 0.72 s; whole steps make it up to one frame longer.
        float halfSweep = (reversals[2] - reversals[1]) * Frame;
        Assert.True(MathF.Abs(halfSweep - 0.72f) <= Frame, $"one side to the other took {halfSweep} s");
    }

    [Theory]
    [InlineData(300f, -1)]
    [InlineData(60f, 1)]
    public void The_launch_pushes_the_main_body_along_the_swept_arrow(float yaw, int sideways)
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        // The yaw moves in whole steps, so some frame comes within half a step of the target. 3 s
        // is enough for two full sweeps there and back.
        Assert.True(game.Host.RunUntil(() => MathF.Abs(round.Arrow.EulerAngles.Y - yaw) <= ArrowStep / 2f, 3f), $"the sweep never reached {yaw}°");

        round.Controller.OnButtonSelectDirectionDone();
        game.Host.Run(6);
        // Direction and force are read before the launch, because they are the inputs the push has
        // to be explained by.
        float directionY = round.Arrow.Rotation.Y;
        float force = round.Controller.ForceAmount * 1.5f;
        round.Controller.OnOkSelectForce();
        game.Host.Run(3);

        Assert.Equal(sideways, MathF.Sign(directionY));
        // The direction is the Y part of the arrow's quaternion, the sine of half the yaw: 60°
        // gives sin 30° = 0.5. Half a step off in yaw shifts it by about 0.016, hence the
        // tolerance of 0.02.
        Assert.True(MathF.Abs(MathF.Abs(directionY) - MathF.Sin(MathF.PI / 6f)) < 0.02f, $"directionY {directionY} at yaw {yaw}");
        var v = round.Hips.Velocity;
        // One newton held for one 0.02 s step changes a 10 kg body by 0.002 m/s.
        float perNewton = Time.FixedDeltaTime / RoundScene.FigureMass;
        Assert.Equal(directionY * force * 1000f * perNewton, v.X, 3);
        Assert.Equal((1f - directionY) * force * 500f * perNewton, v.Z, 3);
        Assert.Equal(sideways, MathF.Sign(v.X));
        Assert.False(round.Arrow.GameObject.ActiveSelf, "the arrow stays shown after the launch");
        Assert.Equal("ActionFall", round.Controller.Phase);
        Assert.Equal(0f, round.Leg.Velocity.X);
    }

    [Fact]
    public void The_bar_fills_in_a_fifth_of_a_second_then_swings_back_without_clamping()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        round.Controller.OnButtonSelectDirectionDone();

        List<float> amounts = Record(game, round, 30);

        Assert.Equal(BarStep, amounts[0], 4);
        Assert.Equal(1f, amounts[11], 4);
        // Rounding may put the twelfth amount just below 1 or on it, so the bar may turn one frame
        // earlier or later. In both cases amounts[13] is below amounts[12].
        Assert.True(amounts[13] < amounts[12], "the bar did not turn back after filling");
        Assert.All(amounts, a => Assert.InRange(a, -BarStep - 1e-4f, 1f + BarStep + 1e-4f));
        Assert.Contains(amounts, a => a < 0f);
        int low = amounts.FindIndex(a => a < 0f);
        Assert.True(amounts[low + 1] > amounts[low], "the bar did not turn up again after emptying");
    }

    [Fact]
    public void After_a_sweep_toward_minus_x_the_bar_first_dips_below_empty_and_turns_up()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        Assert.True(game.Host.RunUntil(() => round.SignedYaw >= 90f, 1f));
        // One more frame turns the arrow back, so the sweep is now moving toward -x. The bar takes
        // over that direction and starts with -1/12, 0, 1/12.
        game.Host.Step();
        round.Controller.OnButtonSelectDirectionDone();

        List<float> amounts = Record(game, round, 3);

        Assert.Equal(-BarStep, amounts[0], 4);
        Assert.Equal(0f, amounts[1], 4);
        Assert.Equal(BarStep, amounts[2], 4);
    }

    [Fact]
    public void The_still_timer_sums_still_frames_still_2s_moving_5s_then_ends_after_1s_more()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        round.Controller.OnOkSelectForce();
        // Without gravity the figure keeps the velocity the test gives it, so still and moving
        // periods are exactly as long as intended.
        round.Hips.UseGravity = false;
        round.Leg.UseGravity = false;

        game.Host.RunSeconds(2f);
        round.Hips.Velocity = new System.Numerics.Vector3(1f, 0f, 0f);
        game.Host.RunSeconds(5f);
        Assert.False(round.Controller.IsRoundOver, "the round ended while the figure moved, after 2 s of stillness");
        round.Hips.Velocity = System.Numerics.Vector3.Zero;

        int frames = 0;
        while (!round.Controller.IsRoundOver && frames < 120)
        {
            game.Host.Step();
            frames++;
        }

        // The round ends after 3 s of stillness in all, so the 2 s before the movement must still
        // count. A timer that restarted would need 180 frames, but the loop gives up at 120.
        Assert.InRange(frames * Frame, 1f - Frame, 1f + (2f * Frame));
        Assert.True(round.View.GameOver.ActiveSelf, "no game-over screen");
    }

    [Theory]
    [InlineData("ActionSelectDirection")]
    [InlineData("ActionSelectForce")]
    [InlineData("ActionFall")]
    public void A_game_over_volume_ends_the_round_in_any_phase_and_only_once(string phase)
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        GoTo(round, phase);
        var entries = round.Volume.GameObject.AddComponent<EntryProbe>();

        round.PutVolumeOn(round.Hips);
        Assert.True(round.Controller.IsRoundOver, $"the volume did not end the round in {phase}");
        Assert.Equal("ActionGameOver", round.Controller.Phase);
        Assert.True(round.View.GameOver.ActiveSelf);
        Assert.False(round.Orbit.Enabled, "the camera orbit still runs after the round");

        round.PutVolumeOn(round.Leg);
        // Shows that the leg really entered the volume after the hips did; only then do the single
        // count and single line below prove that a second entry is ignored.
        Assert.Equal(2, entries.Players);
        Assert.Equal(1, InterstitialIntegration._adCounter);
        Assert.Single(game.Lines, l => l.Text == "ADS Don't display Interstitial");
    }

    [Theory]
    [InlineData("ActionSelectDirection")]
    [InlineData("ActionSelectForce")]
    [InlineData("ActionFall")]
    [InlineData("ActionGameOver")]
    public void Escape_quits_in_every_phase(string phase)
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        GoTo(round, phase);
        // A frame without the key comes first, to show that reaching the phase does not request a
        // quit by itself.
        game.Host.Step();
        Assert.False(Application.QuitRequested);

        HeadlessHost.PressKey(Key.Escape);
        game.Host.Step();

        Assert.True(Application.QuitRequested, $"Escape did not quit in {phase}");
    }

    [Fact]
    public void Adding_stars_twice_adds_ten_and_nothing_else()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        GameModel.Stars.SetInt(3);
        int coins = GameModel.Coins.GetInt();

        round.Controller.OnButtonAddStars();
        round.Controller.OnButtonAddStars();

        Assert.Equal(13, GameModel.Stars.GetInt());
        Assert.Equal(coins, GameModel.Coins.GetInt());
        Assert.Equal("ActionSelectDirection", round.Controller.Phase);

        // Five more would overflow from here, so the count has to stop at int.MaxValue instead of
        // wrapping to a negative number.
        GameModel.Stars.SetInt(int.MaxValue - 1);
        round.Controller.OnButtonAddStars();
        Assert.Equal(int.MaxValue, GameModel.Stars.GetInt());
    }

    [Fact]
    public void The_level_2_button_stores_2_and_reloads_the_scene_it_is_in()
    {
        using var game = new GameFixture();
        using var round = new RoundScene(game).Start();
        // Kept because the reload builds a new controller and replaces round.Controller. The
        // number is stored at once, but the load itself waits for the next frame.
        GameController first = round.Controller;

        first.OnButtonLevel2();
        Assert.Equal(2, GameModel.LevelNumber.GetInt());
        Assert.True(SceneManager.IsLoadPending);

        game.Host.Step();
        Assert.Equal(RoundScene.SceneName, SceneManager.ActiveSceneName);
        Assert.NotSame(first, round.Controller);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, GameModel.LevelNumber.GetInt());
    }

    private static List<float> Record(GameFixture game, RoundScene round, int frames)
    {
        var amounts = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            game.Host.Step();
            float a = round.Controller.ForceAmount;
            amounts.Add(a);
            // The amount may overshoot, but the drawn bar may not: -1/12 is shown with width 0 and
            // 13/12 with the full 0.18.
            float width = Math.Clamp(a, 0f, 1f) * 0.18f;
            Assert.True(MathF.Abs(round.View.ForceBar.LocalScale.X - width) < 1e-4f, $"frame {i}: bar width {round.View.ForceBar.LocalScale.X} for amount {a}");
        }

        return amounts;
    }

    private static void GoTo(RoundScene round, string phase)
    {
        // The steps build on each other, so a later phase passes through the earlier ones with the
        // same calls a player's buttons make. The round must still be in its first phase when this
        // is called.
        if (phase != "ActionSelectDirection")
        {
            round.Controller.OnButtonSelectDirectionDone();
        }

        if (phase is "ActionFall" or "ActionGameOver")
        {
            round.Controller.OnOkSelectForce();
        }

        if (phase == "ActionGameOver")
        {
            round.Controller.OnGameOver();
        }

        Assert.Equal(phase, round.Controller.Phase);
    }

    /// <summary>Counts the "Player" parts entering its object's trigger.</summary>
    private sealed class EntryProbe : Behaviour, ITriggerListener
    {
        public int Players { get; private set; }

        public void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player"))
            {
                Players++;
            }
        }
    }
}
