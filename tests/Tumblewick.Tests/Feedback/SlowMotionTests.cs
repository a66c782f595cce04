/*
 * Checks that slow motion stretches a round over more frames without changing its outcome, and
 * that the time scale returns to 1 however the slowdown ends. One test plays the same seed twice
 * through PlaySeededRound, counting physics steps instead of frames, and compares score and poses.
 * The other raises hits by hand to start a slowdown, then ends it in the way its Release value
 * names and runs shared final checks. Both need the scene from StartGame before they can look up
 * the figure or SlowMotion.
 */
using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.Settings;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Feedback;

/// <summary>Slow motion changes how fast game time passes and nothing else, and always hands the clock back.</summary>
public sealed class SlowMotionTests
{
    // Eight seconds of game time after the launch: past the round's big hits and its end.
    private const int StepsAfterLaunch = 400;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 5)]
    [InlineData(4, 2)]
    public void A_round_plays_out_the_same_with_slow_motion_on_and_off(int level, int seed)
    {
        RoundEnd on = PlaySeededRound(level, seed, slowMotion: true);
        RoundEnd off = PlaySeededRound(level, seed, slowMotion: false);

        // Guards the comparison: with no slowdown in the first run, the two rounds would match
        // trivially.
        Assert.True(on.Slowed, "the round had no hit big enough to slow it down");
        Assert.False(off.Slowed);
        // Both runs cover 400 physics steps, but a slowed frame advances less game time, so more
        // frames are needed to get there. At half speed a stretch takes twice as many.
        Assert.True(on.Frames > off.Frames, $"slowed play ran {on.Frames} frames, normal play {off.Frames}");
        Assert.Equal(off.Score, on.Score);
        Assert.Equal(off.Poses.Count, on.Poses.Count);
        for (int i = 0; i < on.Poses.Count; i++)
        {
            Assert.True(on.Poses[i] == off.Poses[i], $"body {on.Poses[i].Path} ended at {on.Poses[i]} slowed, {off.Poses[i]} not");
        }
    }

    /// <summary>
    /// The ways a slowdown can end; each has a case in the switch of the test below.
    /// </summary>
    public enum Release
    {
        RunsOut,
        ScaleSetElsewhere,
        DialogShown,
        GameOver,
        SwitchedOff,
        SceneReloaded,
    }

    [Theory]
    [InlineData(Release.RunsOut)]
    [InlineData(Release.ScaleSetElsewhere)]
    [InlineData(Release.DialogShown)]
    [InlineData(Release.GameOver)]
    [InlineData(Release.SwitchedOff)]
    [InlineData(Release.SceneReloaded)]
    public void A_big_hit_slows_play_and_the_clock_always_comes_back_to_normal(Release release)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        SettingsApplier.Follow(PlayerSettings.Current);
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        // A weak launch, against 1 in PlaySeededRound. The checks below count on the hits raised
        // by hand being the round's biggest, so a hard real hit would upset them.
        LaunchAt(host, 0.05f);
        SlowMotion slow = SceneManager.FindObjectOfType<SlowMotion>()!;

        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints - 1));
        Assert.False(slow.IsSlowing);
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 50));
        Assert.True(slow.IsSlowing);
        // Measures the first half of the hold, where the pace is constant, so the easing does not
        // blur the result.
        AssertGameTimeRuns(host, SlowMotion.HoldSeconds * 0.5f, SlowMotion.SlowScale);

        // A smaller hit than the round's biggest does not slow it again; a bigger one does.
        host.RunSeconds(SlowMotion.HoldSeconds * 0.5f + SlowMotion.EaseSeconds + 0.05f);
        // The two runs add up to the hold, the ease and 0.05 seconds more, so the slowdown is just
        // over.
        Assert.False(slow.IsSlowing);
        Assert.Equal(1f, Time.TimeScale);
        // This hit is above the threshold but below the earlier MinPoints + 50, so it tests the
        // rule about the round's biggest hit and not the threshold.
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 10));
        Assert.False(slow.IsSlowing);
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 100));
        // Stops halfway through the new hold, so each case below starts with the clock still
        // slowed.
        host.RunSeconds(SlowMotion.HoldSeconds * 0.5f);
        Assert.True(slow.IsSlowing);

        switch (release)
        {
            case Release.RunsOut:
                // Easing back: faster than held, slower than normal.
                host.RunSeconds(SlowMotion.HoldSeconds * 0.5f);
                double before = Time.GameTime;
                host.RunSeconds(SlowMotion.EaseSeconds);
                // Held speed throughout would give SlowScale * EaseSeconds of game time, normal
                // speed EaseSeconds. The result must lie at least a frame inside both ends: with a
                // scale of 0.3 and an ease of 0.5, between 0.15 and 0.5.
                Assert.InRange(Time.GameTime - before, (SlowMotion.SlowScale * SlowMotion.EaseSeconds) + host.FrameTime, SlowMotion.EaseSeconds - host.FrameTime);
                host.Step();
                break;
            case Release.ScaleSetElsewhere:
                // Another writer has taken the clock, so slow motion must let go and leave 0.5 in
                // place.
                Time.TimeScale = 0.5f;
                host.Step();
                Assert.False(slow.IsSlowing);
                Assert.Equal(0.5f, Time.TimeScale);
                // The test undoes its own change, because slow motion no longer holds the clock
                // and the shared check expects 1.
                Time.TimeScale = 1f;
                break;
            case Release.DialogShown:
                // The consent screens and alerts run on real time and may set the clock themselves.
                DeviceNotifications.ShowMessage("test");
                host.Step();
                ModalLayer.CloseAll();
                break;
            case Release.GameOver:
                Controller.OnGameOver();
                host.Step();
                break;
            case Release.SwitchedOff:
                HeadlessHost.PressKey(SlowMotion.ToggleKey);
                host.Step();
                Assert.False(PlayerSettings.Current.SlowMotion);
                // Raised after the switch-off, so the shared checks also show that a later hit
                // does not slow play again.
                RoundEvents.RaiseScored(Hit(10_000));
                break;
            case Release.SceneReloaded:
                Controller.OnButtonRestart();
                WaitForRound(host);
                break;
        }

        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        // SlowMotion is looked up again because a restart loads the scene anew, and the earlier
        // reference would belong to the old one.
        Assert.False(SceneManager.FindObjectOfType<SlowMotion>()!.IsSlowing);
    }

    /// <summary>Over <paramref name="seconds"/> of frames, game time runs at <paramref name="pace"/>, within a frame.</summary>
    private static void AssertGameTimeRuns(HeadlessHost host, float seconds, float pace)
    {
        double before = Time.GameTime;
        host.RunSeconds(seconds);
        // RunSeconds advances in whole frames, so the result may be off by one frame either way;
        // the extra hundredth absorbs rounding.
        Assert.InRange(Time.GameTime - before, seconds * pace - host.FrameTime * 1.01, seconds * pace + host.FrameTime * 1.01);
    }

    private static ScoredHit Hit(int points) => new(points, Controller.Ragdoll!.Body.Position, Controller.Ragdoll.Body.GameObject);

    /// <summary>A round on a level with turning hazards, whose seed gives it a hit big enough to slow it down.</summary>
    private static RoundEnd PlaySeededRound(int level, int seed, bool slowMotion)
    {
        using var game = new GameFixture(seed);
        GameBoot.Install();
        SettingsApplier.Follow(PlayerSettings.Current);
        // Written after the fixture has installed the store and before StartGame, so the round
        // starts on this level.
        game.Store.SetInt("INT_PREFSLevelNumber", level);
        if (!slowMotion)
        {
            // The slowed run leaves the setting untouched, so it relies on slow motion being on by
            // default.
            PlayerSettings.Current.SetSlowMotion(false);
        }

        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        bool slowed = false;
        int steps = 0, frames = 0;
        while (steps < StepsAfterLaunch)
        {
            host.Step();
            frames++;
            // A frame can run no physics step while slowed, so steps are added up from the engine
            // instead of being taken as one per frame.
            steps += Engine.LastFixedSteps;
            slowed |= Time.TimeScale < 1f;
        }

        // A frame with several steps could overshoot the target. Both runs must stop at exactly
        // step 400, or their poses would come from different moments.
        Assert.Equal(StepsAfterLaunch, steps);
        var bodies = new List<Rigidbody>();
        SceneManager.FindObjectsOfType(bodies);
        // Sorted by path so that the same index means the same body in both runs.
        List<Pose> poses = bodies.Select(static b => new Pose(b.GameObject.Path, b.Transform.Position, b.Transform.Rotation)).OrderBy(static p => p.Path, StringComparer.Ordinal).ToList();
        return new RoundEnd(GameModel.Score, poses, slowed, frames);
    }

    private readonly record struct Pose(string Path, Vector3 Position, Quaternion Rotation);

    private sealed record RoundEnd(int Score, List<Pose> Poses, bool Slowed, int Frames);
}
