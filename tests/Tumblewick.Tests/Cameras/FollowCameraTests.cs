/*
 * Runs real rounds headlessly to check how FollowCamera steers the shared CameraOrbit and how
 * OccluderFader treats pieces in the line of sight. Most tests start the game, aim straight ahead,
 * launch, step the host for a while and then read the orbit's yaw, pitch and distance.
 * FollowCamera.Automatic is static and is set before the scene starts. Dragging uses the same
 * pointer state as the UI, one host step per change.
 */
using System.Numerics;
using Tumblewick.Cameras;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Cameras;

/// <summary>The round's camera in the real Game scene: who steers it, and what it fades.</summary>
public sealed class FollowCameraTests
{
    /// <summary>
    /// Looked up on each use, because a restart or a new game replaces the scene's camera object.
    /// </summary>
    private static CameraOrbit Orbit => SceneManager.Find("Main Camera")!.GetComponent<CameraOrbit>()!;

    private static HeadlessHost Launched()
    {
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 0.6f);
        return host;
    }

    [Fact]
    public void A_drag_takes_the_camera_over_until_it_has_been_left_alone_and_then_it_steers_again_without_a_jump()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = Launched();
        host.Run(25);
        CameraOrbit orbit = Orbit;
        FollowCamera follow = orbit.GameObject.GetComponent<FollowCamera>()!;
        // A short wait keeps the figure in play while the test waits for the camera to be handed
        // back.
        follow.ReturnAfterSeconds = 1f;
        // The follow camera must already have turned the orbit, or the later checks on holding and
        // returning would prove little.
        Assert.NotEqual(0f, orbit.Yaw);

        // Placing the pointer in its own frame first means the drag is just the 60 pixels moved
        // while pressed.
        InputState.MovePointer(new Vector2(640, 400));
        host.Step();
        InputState.PressPointer();
        host.Step();
        InputState.MovePointer(new Vector2(700, 400));
        host.Step();
        InputState.ReleasePointer();
        host.Step();
        Assert.True(follow.PlayerHolds, "a drag hands the camera to the player");

        float held = orbit.Yaw;
        host.RunSeconds(follow.ReturnAfterSeconds - 0.5f);
        // Half a second before the wait runs out the yaw must match exactly, so not even a slight
        // drift is accepted.
        Assert.Equal(held, orbit.Yaw);

        // Together with the 0.5 seconds already waited this makes 1.1, just past the limit of 1.
        host.RunSeconds(0.6f);
        Assert.False(Controller.IsRoundOver, "the figure should still be in play");
        Assert.False(follow.PlayerHolds, "left alone, the camera is the follow camera's again");
        float last = orbit.Yaw;
        for (int frame = 0; frame < 25; frame++)
        {
            host.Step();
            float turned = MathF.Abs(orbit.Yaw - last);
            // Caps the turn in one frame at the rate times the frame's length: 50° a second over
            // 0.02 seconds would allow 1°. The extra 1e-3 absorbs rounding.
            Assert.True(turned <= (follow.MaxTurnRate * Time.UnscaledDeltaTime) + 1e-3f, $"frame {frame}: it turned {turned}° at once");
            last = orbit.Yaw;
        }

        // Without this a camera that stayed still would pass the loop above.
        Assert.NotEqual(held, orbit.Yaw);
    }

    [Fact]
    public void Switched_off_it_leaves_the_orbit_where_the_scene_set_it()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        FollowCamera.Automatic = false;
        HeadlessHost host = Launched();
        host.Run(60);

        Assert.Equal(0f, Orbit.Yaw);
        Assert.Equal(28f, Orbit.Pitch);
        Assert.Equal(9f, Orbit.Distance);
    }

    [Fact]
    public void The_camera_changes_nothing_of_the_round_it_watches()
    {
        // Plays one full round of level 2 in a fixture of its own, with following, geometry
        // avoidance and fading switched together. The result is read before the fixture is
        // disposed.
        static (int Score, Vector3 Hips) Play(bool camera)
        {
            using var game = new GameFixture();
            GameBoot.Install();
            game.Store.SetInt("INT_PREFSLevelNumber", 2);
            FollowCamera.Automatic = camera;
            HeadlessHost host = StartGame();
            CameraOrbit orbit = Orbit;
            orbit.AvoidGeometry = camera;
            orbit.GameObject.GetComponent<OccluderFader>()!.Enabled = camera;
            AimStraightAhead(host);
            LaunchAt(host, 0.8f);
            RunToGameOver(host);
            return (GameModel.Score, Controller.Ragdoll!.Body.Position);
        }

        (int score, Vector3 hips) = Play(camera: true);
        (int bareScore, Vector3 bareHips) = Play(camera: false);

        // Rules out two rounds that agree only because nothing happened in either.
        Assert.True(score > 0, "the round should score");
        Assert.Equal(bareScore, score);
        // The positions are compared exactly, so any influence of the camera on the physics shows
        // up.
        Assert.Equal(bareHips, hips);
    }

    /// <summary>
    /// The side is the sign expected of the yaw: for level 4, a yaw of -30 times -1 gives 30, which
    /// passes the 20° threshold.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(4, -1f)]
    public void The_fall_is_watched_from_the_side_the_level_asks_for(int level, float side)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameModel.LevelNumber.SetInt(level);
        Controller.OnButtonRestart();
        host.Step();
        WaitForRound(host);
        AimStraightAhead(host);
        LaunchAt(host, 0.6f);
        host.RunSeconds(1.5f);

        // Launched straight along +z: from the figure's left the camera looks towards +x (a positive yaw).
        Assert.True(Orbit.Yaw * side > 20f, $"level {level}: yaw {Orbit.Yaw}° should lie on the {(side > 0 ? "left" : "right")}");
    }

    [Fact]
    public void A_piece_between_the_camera_and_the_figure_fades_while_in_the_way_and_comes_back_after()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = Launched();
        host.Run(10);
        Transform eye = Orbit.Transform;
        Transform hips = Controller.Ragdoll!.Body;
        OccluderFader fader = eye.GameObject.GetComponent<OccluderFader>()!;

        // A screen across the line of sight, a third of the way from the figure, facing the camera.
        var screen = new GameObject("Screen");
        Vector3 line = eye.Position - hips.Position;
        screen.Transform.SetPositionAndRotation(hips.Position + (line / 3f), Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, line, Vector3.UnitY)));
        // Thin along the view and 6 units across, so small camera movements during the next steps
        // do not uncover the figure.
        screen.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.1f);
        MeshRenderer piece = screen.AddComponent<MeshRenderer>();

        host.Run(6);
        Assert.True(piece.Alpha <= OccluderFader.FadedOutAlpha, $"the piece in the way should have faded out (alpha {piece.Alpha})");
        Assert.True(piece.IsFaded, "a faded piece is drawn see-through");

        // Lifting the piece 100 units clears the line of sight without destroying it, so its
        // return to full alpha can be watched.
        screen.Transform.Position += new Vector3(0f, 100f, 0f);
        host.RunSeconds(fader.FadeInSeconds + 0.1f);
        Assert.Equal(1f, piece.Alpha);
        // Full alpha is not enough: the fader must also have stopped tracking the piece.
        Assert.Equal(0, fader.FadingCount);
    }
}
