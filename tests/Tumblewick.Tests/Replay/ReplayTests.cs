/*
 * Checks that a replay shows exactly what the round did and hands the round back unchanged. The
 * scene's poses are compared with two sources: those the recorder stored, and the list
 * PlayRecordedRound builds beside it, whose index equals the recorder's frame number. AssertShows
 * makes both comparisons, without tolerance, so they hold only because the round is seeded and
 * runs at one fixed step a frame. Tests that want a replay standing still take it from
 * PausedReplay.Open. The set-up order matters: the fixture, then GameBoot.Install, then any stored
 * level number, then StartGame, which builds the scene that the lookups search.
 */
using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;
using Tumblewick.Replay;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Replay;

/// <summary>
/// The replay on the real "Game" scene: a round is played headless at one fixed step a frame while the test keeps
/// its own copy of every tracked pose after each step, then the replay is opened from the game-over screen.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Scene paths are looked up by name, so renaming one of these objects breaks the tests at run
    /// time, not when they are compiled.
    /// </summary>
    private const string ReplayScreen = "Canvas/ReplayScreen";
    private const string Timeline = "Canvas/ReplayScreen/Timeline";

    /// <summary>
    /// The second case makes the ring overflow: once the round has more than 60 frames, the oldest
    /// are overwritten and the replay has to start at a later step than 0.
    /// </summary>
    [Theory]
    [InlineData(RoundRecorder.DefaultCapacityFrames)]
    [InlineData(60)]
    public void Playing_the_replay_shows_the_pose_recorded_at_every_step_the_ring_holds(int capacity)
    {
        using var game = new GameFixture(seed: 7);
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // The capacity is set before the launch, because the launch starts the recording.
        SceneManager.FindObjectOfType<RoundRecorder>()!.CapacityFrames = capacity;
        List<Pose[]> live = PlayRecordedRound(host, out RoundRecorder recorder);
        Assert.Equal(live.Count - 1, recorder.LastFrame);
        // Frames keep their number when older ones drop out of the ring. With 300 frames recorded
        // and a capacity of 60, the first one held is 300 - 60 = 240 and the last is 299; a round
        // shorter than the capacity still begins at 0.
        Assert.Equal(Math.Max(0, live.Count - capacity), recorder.FirstFrame);

        ReplayPlayer player = Player;
        Tap(host, Key.P);
        Assert.True(player.IsActive, "P on the game-over screen did not open the replay");
        Assert.True(Shown(ReplayScreen));
        Assert.False(Shown(GameOver));

        // At 1× and one fixed step a frame, each frame shows the next step.
        var seen = new HashSet<int>();
        while (player.IsPlaying)
        {
            AssertShows(recorder, live, player.Frame);
            seen.Add(player.Frame);
            host.Step();
        }

        // The loop ends as soon as the player stops, so the step it stopped on has not been
        // checked yet.
        AssertShows(recorder, live, player.Frame);
        seen.Add(player.Frame);
        Assert.Equal(recorder.LastFrame, player.Frame);
        // Comparing the sorted set with the whole range proves that no held step was skipped and
        // that none outside the ring was shown.
        Assert.Equal(Enumerable.Range(recorder.FirstFrame, recorder.LastFrame - recorder.FirstFrame + 1), seen.Order());
    }

    [Fact]
    public void Space_pauses_and_a_seek_shows_the_step_sought_and_stops_at_the_last()
    {
        using var replay = PausedReplay.Open();
        int last = replay.Recorder.LastFrame;
        // The order jumps backwards as well as forwards and touches both ends, so a seek cannot
        // pass by relying on the step shown before it. The host steps after each seek to show that
        // a paused replay stays where it was put.
        foreach (int k in new[] { last / 2, 0, last, 1, last / 3 })
        {
            replay.Player.SeekFrame(k);
            replay.Host.Step();
            Assert.Equal(k, replay.Player.Frame);
            AssertShows(replay.Recorder, replay.Live, k);
        }

        // A seek past the end is clamped to the last step: with last = 200, asking for 250 gives
        // 200.
        replay.Player.SeekFrame(last + 50);
        Assert.Equal(last, replay.Player.Frame);
    }

    [Fact]
    public void The_arrows_move_one_step_either_way()
    {
        using var replay = PausedReplay.Open();
        int third = replay.Recorder.LastFrame / 3;
        replay.Player.SeekFrame(third);
        replay.Host.Step();

        Tap(replay.Host, Key.Right);
        Assert.Equal(third + 1, replay.Player.Frame);
        AssertShows(replay.Recorder, replay.Live, replay.Player.Frame);
        // Two steps back from third + 1 end at third - 1, so the left arrow is also seen crossing
        // the step the test began on.
        Tap(replay.Host, Key.Left);
        Tap(replay.Host, Key.Left);
        Assert.Equal(third - 1, replay.Player.Frame);
        AssertShows(replay.Recorder, replay.Live, replay.Player.Frame);
    }

    [Fact]
    public void Dragging_the_timeline_shows_the_step_under_the_pointer_and_leaves_the_replay_paused()
    {
        using var replay = PausedReplay.Open();
        int last = replay.Recorder.LastFrame;

        // A quarter along, then three quarters.
        Rect bar = SceneManager.Find(Timeline)!.GetComponent<RectTransform>()!.ScreenRect;
        // The pointer is placed before it is pressed, so that the press lands on the bar; the
        // later move happens with the button still down and therefore counts as a drag.
        InputState.MovePointer(new Vector2(bar.X + (bar.Width * 0.25f), bar.Center.Y));
        InputState.PressPointer();
        replay.Host.Step();
        // The expected step is the fraction of the bar times the last step, rounded to the
        // nearest: with last = 200, a quarter gives 50 and three quarters 150. This works only
        // while the recording still begins at step 0.
        Assert.Equal((int)MathF.Round(last * 0.25f), replay.Player.Frame);
        InputState.MovePointer(new Vector2(bar.X + (bar.Width * 0.75f), bar.Center.Y));
        replay.Host.Step();
        Assert.Equal((int)MathF.Round(last * 0.75f), replay.Player.Frame);
        AssertShows(replay.Recorder, replay.Live, replay.Player.Frame);
        InputState.ReleasePointer();
        replay.Host.Step();
        // Letting go of the bar must not start playback again.
        Assert.False(replay.Player.IsPlaying);
    }

    [Fact]
    public void Stepping_onto_a_big_hit_shows_its_points_again_and_counts_it_in_the_combo_and_a_jump_clears_both()
    {
        using var replay = PausedReplay.Open();
        RoundRecorder recorder = replay.Recorder;
        var popups = SceneManager.FindObjectOfType<HitPopups>()!;
        var combo = SceneManager.FindObjectOfType<ComboCounter>()!;
        // Finds the step of the first hit worth at least HitPopups.MinPoints. HitAt gives the
        // frame through its out parameter, so both are paired in a tuple; First throws if the
        // seeded round has no such hit, which ends the test instead of letting it pass with
        // nothing checked.
        int hitFrame = Enumerable.Range(0, recorder.HitCount).Select(i => (Hit: recorder.HitAt(i, out int at), At: at)).First(h => h.Hit.Points >= HitPopups.MinPoints).At;
        // The seek stops one step short of the hit and must leave popups and combo empty, so
        // whatever shows after the right arrow comes from that single step.
        replay.Player.SeekFrame(hitFrame - 1);
        replay.Host.Step();
        Assert.Equal(0, popups.ShowingCount);
        Assert.False(combo.IsShowing);
        Tap(replay.Host, Key.Right);
        Assert.True(popups.ShowingCount > 0, $"no \"+N\" shows on step {hitFrame}, where a big hit scored");
        Assert.True(combo.RunPoints >= HitPopups.MinPoints, $"the combo counter holds {combo.RunPoints} on step {hitFrame}");
        // Going back to the start is a jump, not a step, and it has to clear the points at once:
        // the checks follow without a host step in between.
        replay.Player.SeekFrame(0);
        Assert.Equal(0, popups.ShowingCount);
        Assert.False(combo.IsShowing);
    }

    [Fact]
    public void A_collected_pickup_shows_until_the_step_it_vanished_at_and_its_look_alike_goes_with_the_replay()
    {
        using var replay = PausedReplay.Open();
        RoundRecorder recorder = replay.Recorder;
        // A vanish frame above 0 marks a pickup that was collected during the round. First throws
        // if there is none.
        int collected = Enumerable.Range(0, recorder.Pickups.Count).First(i => recorder.VanishFrame(i) > 0);
        int vanished = recorder.VanishFrame(collected);
        // The collected pickup's own object is not what the replay shows; a look-alike named after
        // it, with this suffix, takes its place and is what the test looks up.
        string look = recorder.Pickups[collected].GameObject.Name + " (replay)";
        replay.Player.SeekFrame(vanished - 1);
        replay.Host.Step();
        Assert.True(Shown(look), $"the collected {look} is not shown at step {vanished - 1}, before it vanished");
        Tap(replay.Host, Key.Right);
        Assert.False(Shown(look), $"the collected {look} is still shown at step {vanished}");
        Tap(replay.Host, Key.P);
        // Step 0 lies before the pickup vanished, so a look-alike that had outlived the replay
        // would be visible here.
        replay.Player.SeekFrame(0);
        Assert.False(Shown(look), "the look-alike stayed after the replay");
    }

    // On the second level the figure still falls fast behind the game-over screen: its runaway brake decides what follows.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_replay_writes_nothing_counts_no_advert_and_leaves_the_round_to_go_on_exactly_as_without_it(int level)
    {
        // Plays the same seeded round twice, once with a replay in the middle and once without,
        // then compares the poses and the brake over the frames that follow. The replay must
        // therefore give back the physics state as well as the picture, since a small difference
        // would grow over those frames.
        Pose[] without = RoundThenAfterGameOver(level, replay: false, out _);
        Pose[] with = RoundThenAfterGameOver(level, replay: true, out Pose[] beforeReplay);
        Assert.Equal(without.Length, with.Length);
        Assert.Equal(without, with);
        Assert.NotEqual(beforeReplay, without);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 5)]
    public void The_replay_slows_exactly_where_the_round_did_and_lasts_as_long_on_screen(int level, int seed)
    {
        using var game = new GameFixture(seed);
        GameBoot.Install();
        game.Store.SetInt("INT_PREFSLevelNumber", level);
        HeadlessHost host = StartGame();
        RoundRecorder recorder = SceneManager.FindObjectOfType<RoundRecorder>()!;
        SlowMotion slow = SceneManager.FindObjectOfType<SlowMotion>()!;
        SlowMotionCue cue = SceneManager.FindObjectOfType<SlowMotionCue>()!;
        AimStraightAhead(host);
        LaunchAt(host, 1f);

        // When, in real seconds since the launch, each step was taken: the pose it records leaves the screen then.
        var roundShown = new List<double>();
        double now = 0;
        bool cued = false;
        while (!Controller.IsRoundOver)
        {
            host.Step();
            now += host.FrameTime;
            // A frame in slow motion may take no physics step, so times are added per recorded
            // step and not per frame. Entry f ends up holding the moment at which step f was
            // recorded.
            while (roundShown.Count < recorder.RecordedFrames)
            {
                roundShown.Add(now);
            }

            cued |= slow.IsSlowing && cue.Level > 0f;
            // Guards against a round that never ends, which would otherwise hang the test run.
            Assert.True(now < 60, "the round never ended");
        }

        Assert.True(cued, "the round had no slow motion, or it showed no cue");
        int slowed = Enumerable.Range(0, recorder.RecordedFrames).Count(f => recorder.PaceAt(f) < 1f);
        Assert.True(slowed > 10, $"only {slowed} steps were recorded as slowed");

        ReplayPlayer player = Player;
        player.OnButtonReplay();
        var replayShown = new List<double>();
        var replayCued = new HashSet<int>();
        now = 0;
        while (player.IsPlaying)
        {
            host.Step();
            now += host.FrameTime;
            // Here entry f is the moment step f first came on screen. If one frame advances the
            // replay by several steps, they all get that frame's time, so the list has no gaps.
            while (replayShown.Count <= player.Frame)
            {
                replayShown.Add(now);
            }

            if (cue.Level > 0f && player.IsSlowed)
            {
                replayCued.Add(player.Frame);
            }
        }

        // Each pose on screen as long as in the round, within a couple of frames: slowed where it was, nowhere else.
        Assert.Equal(roundShown.Count, replayShown.Count);
        // A pose leaves the screen in the round when its step is taken, and in the replay when the
        // next step appears, so roundShown[f] is matched with replayShown[f + 1]. The offset lines
        // the two clocks up at f = 1, and from there on only a difference in pace can make them
        // drift apart.
        double offset = replayShown[2] - roundShown[1];
        for (int f = 1; f < roundShown.Count - 1; f++)
        {
            Assert.True(Math.Abs(replayShown[f + 1] - roundShown[f] - offset) <= 2 * host.FrameTime,
                $"step {f + 1} came {roundShown[f]:0.000} s into the round but {replayShown[f + 1] - offset:0.000} s into the replay");
        }

        // The set counts a step once, however many frames it stayed on screen. The cue may be
        // missing on up to half of the slowed steps, but it may not show on more steps than were
        // slowed.
        Assert.InRange(replayCued.Count, slowed / 2, slowed);
        Assert.All(replayCued, f => Assert.True(recorder.PaceAt(f) < 1f, $"step {f} was cued slow in the replay but ran at full speed"));

        // The clip, at 25 frames a second, lasts as long as the round did on screen too.
        double clipSeconds = ClipPacing.Frames(recorder, recorder.FirstFrame, int.MaxValue) * ClipSaver.StepsPerFrame * Time.FixedDeltaTime;
        // The tolerance of 0.1 s is two and a half clip frames at 25 a second.
        Assert.InRange(clipSeconds, roundShown[^1] - roundShown[0] - 0.1, roundShown[^1] - roundShown[0] + 0.1);

        // A speed the player sets applies on top: 2× halves the whole.
        player.SetSpeed(ReplayPlayer.NormalSpeedIndex + 1);
        // The replay has reached its end, so this press plays it again from the start, which is
        // why the frames counted below cover the whole replay at the new speed.
        player.OnButtonPlayPause();
        int frames = 0;
        while (player.IsPlaying)
        {
            host.Step();
            frames++;
        }

        Assert.InRange(frames * host.FrameTime, (now / 2) - (3 * host.FrameTime), (now / 2) + (3 * host.FrameTime));
    }

    [Fact]
    public void The_replay_hides_the_rounds_notices_and_restart_button_and_leaving_brings_the_button_back()
    {
        using var game = new GameFixture(seed: 7);
        GameBoot.Install();
        HeadlessHost host = StartGame();
        EndSoonAfterLaunch(host);
        // The notice is switched on by hand so that the test does not depend on this short round
        // setting it off.
        SceneManager.Find("Canvas")!.Transform.Find("CrazyRagdoll")!.GameObject.SetActive(true);
        string[] hidden = ["Canvas/CrazyRagdoll", "Canvas/Restart"];
        // Both objects must be visible first, or finding them hidden in the replay would prove
        // nothing.
        Assert.All(hidden, path => Assert.True(Shown(path), $"{path} does not show on the game-over screen"));

        Tap(host, Key.P);
        Assert.True(Player.IsActive);
        Assert.All(hidden, path => Assert.False(Shown(path), $"{path} shows in the replay"));
        Tap(host, Key.P);
        Assert.True(Shown("Canvas/Restart"), "the restart button did not come back after the replay");

        // The runaway notice is news of its moment, told once a round: it does not come back.
        Assert.False(Shown("Canvas/CrazyRagdoll"));
    }

    [Fact]
    public void Restarting_from_the_replay_with_the_free_camera_gives_the_next_round_its_follow_camera()
    {
        using var game = new GameFixture(seed: 7);
        GameBoot.Install();
        HeadlessHost host = StartGame();
        PlayRecordedRound(host, out _);
        Tap(host, Key.P);
        Tap(host, Key.C);
        Assert.False(Player.FollowCamera);
        Assert.False(Tumblewick.Cameras.FollowCamera.Automatic, "C did not hand the camera to the player");
        // The controller is kept to show below that the restart really made a new round, since the
        // camera mode is a static value and could carry over from the old one.
        GameController before = Controller;
        Tap(host, Key.R);
        WaitForRound(host);
        Assert.NotSame(before, Controller);
        Assert.True(Tumblewick.Cameras.FollowCamera.Automatic, "the free camera of the replay outlived it");
        Assert.False(Player.IsActive);
    }

    /// <summary>
    /// One round to its game-over screen, optionally a replay played through, scrubbed and left; then 120 frames
    /// more of the physics behind the game-over screen. Returns the tracked poses at the end.
    /// </summary>
    private static Pose[] RoundThenAfterGameOver(int level, bool replay, out Pose[] atGameOver)
    {
        using var game = new GameFixture(seed: 7);
        // The pickups' bob follows the game clock, which runs on under a replay: it is decoration, not the round.
        Renderer.ArtPass = false;
        GameBoot.Install();
        game.Store.SetInt(StoredKeys.LevelNumber.Key, level);
        HeadlessHost host = StartGame();
        PlayRecordedRound(host, out RoundRecorder recorder);
        host.Run(3);
        atGameOver = Capture(recorder);
        if (replay)
        {
            // These are taken before the replay opens and compared after it closes: the store file
            // byte for byte, the advert counter and the score.
            string file = Path.Combine(game.DataPath, KeyValueStore.FileName);
            byte[] stored = File.ReadAllBytes(file);
            int adCounter = InterstitialIntegration._adCounter;
            int score = GameModel.Score;
            ReplayPlayer player = Player;

            // Opened at once: a key would let the physics step once more after the poses were taken.
            player.OnButtonReplay();
            Tap(host, Key.Digit5);
            Assert.True(host.RunUntil(() => !player.IsPlaying, 30f), "the replay never reached its end");
            Tap(host, Key.Digit2);
            Tap(host, Key.Space);
            host.Run(40);
            // Leaving from the middle of the round means the figure is far from where the
            // game-over screen had it, so the poses have to be restored and cannot match by luck.
            player.SeekFrame(recorder.LastFrame / 2);
            Tap(host, Key.P);
            Assert.False(player.IsActive, "P in the replay did not leave it");
            Assert.True(Shown(GameOver), "leaving the replay did not bring the game-over screen back");
            Assert.False(Shown(ReplayScreen));
            // The tap that leaves the replay also runs a frame, so this also requires that the
            // physics has not moved the figure on in that frame.
            Assert.Equal(atGameOver, Capture(recorder));
            Assert.Equal(stored, File.ReadAllBytes(file));
            Assert.Equal(adCounter, InterstitialIntegration._adCounter);
            Assert.Equal(score, GameModel.Score);
        }

        // Every step behind the game-over screen, and the brake with it.
        var after = new List<Pose>();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            after.AddRange(Capture(recorder));
            // The drag is packed into a pose of its own so that one comparison of the arrays
            // covers the brake too. Each of the 120 frames thus adds one entry more than there are
            // tracks.
            after.Add(new Pose(new Vector3(Controller.Ragdoll!.RigidBodies[0].Drag), Quaternion.Identity));
        }

        return [.. after];
    }

    /// <summary>
    /// Looked up anew at each use, because a restart replaces the scene's objects and a kept
    /// reference would point at the old player.
    /// </summary>
    private static ReplayPlayer Player => SceneManager.FindObjectOfType<ReplayPlayer>() ?? throw new InvalidOperationException("the scene has no replay player");

    /// <summary>Launches straight ahead at 0.9 (a fall that collects coins and stars) and runs the round to its end, keeping the tracked poses after every step.</summary>
    private static List<Pose[]> PlayRecordedRound(HeadlessHost host, out RoundRecorder recorder)
    {
        recorder = SceneManager.FindObjectOfType<RoundRecorder>() ?? throw new InvalidOperationException("the scene has no recorder");

        // One fixed step a frame: slow motion would hold frames without a step.
        SlowMotion.SwitchedOn = false;
        AimStraightAhead(host);
        GameController controller = Controller;
        // The launch force changes with time, so the host runs until it reaches 0.9 and the click
        // follows at once.
        Assert.True(host.RunUntil(() => controller.ForceAmount >= 0.9f, 1f));
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        Assert.False(recorder.IsRecording);

        // The frame of the launch takes the pose before the push (frame 0, whose tracks are only known now), then steps.
        var live = new List<Pose[]>();
        host.Step();
        Assert.True(recorder.IsRecording, "the launch did not start the recording");
        // An empty entry stands in for frame 0, so that live[k] is the pose after step k and
        // shares the recorder's numbering. Without it each comparison would be one step off.
        live.Add([]);
        while (!controller.IsRoundOver)
        {
            live.Add(Capture(recorder));
            host.Step();
            Assert.True(live.Count < 3000, "the round never ended");
        }

        // The step that ended the round left the loop before its pose was kept, so it is added
        // here; the list then has as many entries as the recorder has frames.
        live.Add(Capture(recorder));
        Assert.False(recorder.IsRecording, "the recording did not stop at the end of the round");
        return live;
    }

    private static void AssertShows(RoundRecorder recorder, List<Pose[]> live, int frame)
    {
        // The three arrays are filtered by the same tracks, so they stay aligned by index.
        Pose[] shown = OnShow(recorder, Capture(recorder));
        Assert.True(OnShow(recorder, RecordedPoses(recorder, frame)).SequenceEqual(shown), $"frame {frame} does not show its recorded poses");
        // Frame 0 is left out of the comparison with the test's own poses, because its entry in
        // that list is empty.
        Assert.True(frame == 0 || OnShow(recorder, live[frame]).SequenceEqual(shown), $"frame {frame} of {recorder.LastFrame} does not show the poses the round had then");
    }

    private static Pose[] Capture(RoundRecorder recorder) =>
        recorder.Tracks.Select(static t => new Pose(t.LocalPosition, t.LocalRotation)).ToArray();

    private static Pose[] RecordedPoses(RoundRecorder recorder, int frame) =>
        Enumerable.Range(0, recorder.Tracks.Count).Select(i => new Pose(recorder.PositionAt(frame, i), recorder.RotationAt(frame, i))).ToArray();

    // A collected pickup's spinning model is gone; the rest is on show.
    private static Pose[] OnShow(RoundRecorder recorder, Pose[] poses) =>
        poses.Where((_, i) => !recorder.Tracks[i].GameObject.IsDestroyed).ToArray();

    /// <summary>
    /// False both for an object that does not exist and for one that is inactive or has an inactive
    /// parent.
    /// </summary>
    private static bool Shown(string path) => SceneManager.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// A key press is only seen when the host next steps, so a tap costs one frame, in which a
    /// playing replay also moves on.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        HeadlessHost.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// A record struct compares by value, which is what lets whole arrays of poses be checked with
    /// SequenceEqual and Assert.Equal.
    /// </summary>
    private readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>A recorded round on seed 7 with its replay opened (P) and paused (Space), and the test's own poses.</summary>
    private sealed class PausedReplay : IDisposable
    {
        private readonly GameFixture _game;

        private PausedReplay(GameFixture game, HeadlessHost host, List<Pose[]> live, RoundRecorder recorder)
        {
            _game = game;
            Host = host;
            Live = live;
            Recorder = recorder;
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Indexed by the recorder's frame number; entry 0 is empty.
        /// </summary>
        public List<Pose[]> Live { get; }

        public RoundRecorder Recorder { get; }

        public ReplayPlayer Player => ReplayTests.Player;

        public static PausedReplay Open()
        {
            var game = new GameFixture(seed: 7);
            try
            {
                GameBoot.Install();
                HeadlessHost host = StartGame();
                List<Pose[]> live = PlayRecordedRound(host, out RoundRecorder recorder);
                Tap(host, Key.P);
                Tap(host, Key.Space);
                Assert.False(ReplayTests.Player.IsPlaying, "Space did not pause the replay");
                return new PausedReplay(game, host, live, recorder);
            }
            catch
            {
                // A failure on the way means the caller never gets an object to dispose, so the
                // fixture is released here before the exception goes on.
                game.Dispose();
                throw;
            }
        }

        public void Dispose() => _game.Dispose();
    }
}
