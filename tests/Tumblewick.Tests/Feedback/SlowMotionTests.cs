using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.Settings;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Feedback;

/// <summary>Slow motion changes how fast game time passes and nothing else, and always hands the clock back.</summary>
[Collection(EngineCollection.Name)]
public sealed class SlowMotionTests
{
    // Eight seconds of game time after the launch: past the round's big hits and its end.
    private const int StepsAfterLaunch = 400;

    [Fact]
    public void A_round_plays_out_the_same_with_slow_motion_on_and_off()
    {
        RoundEnd on = PlaySeededRound(slowMotion: true);
        RoundEnd off = PlaySeededRound(slowMotion: false);

        Assert.True(on.Slowed, "the round had no hit big enough to slow it down");
        Assert.False(off.Slowed);
        Assert.True(on.Frames > off.Frames, $"slowed play ran {on.Frames} frames, normal play {off.Frames}");
        Assert.Equal(off.Score, on.Score);
        Assert.Equal(off.Poses.Count, on.Poses.Count);
        for (int i = 0; i < on.Poses.Count; i++)
        {
            Assert.True(on.Poses[i] == off.Poses[i], $"body {on.Poses[i].Path} ended at {on.Poses[i]} slowed, {off.Poses[i]} not");
        }
    }

    public enum Release
    {
        RunsOut,
        ScaleSetElsewhere,
        GameOver,
        SwitchedOff,
        SceneReloaded,
    }

    [Theory]
    [InlineData(Release.RunsOut)]
    [InlineData(Release.ScaleSetElsewhere)]
    [InlineData(Release.GameOver)]
    [InlineData(Release.SwitchedOff)]
    [InlineData(Release.SceneReloaded)]
    public void A_big_hit_slows_play_and_the_clock_always_comes_back_to_normal(Release release)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 0.05f);
        SlowMotion slow = SceneManager.FindObjectOfType<SlowMotion>()!;

        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints - 1));
        Assert.Equal(1f, Time.TimeScale);
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 50));
        Assert.Equal(SlowMotion.SlowScale, Time.TimeScale);

        // A smaller hit than the round's biggest does not slow it again.
        host.RunSeconds(SlowMotion.HoldSeconds + SlowMotion.EaseSeconds + 0.1f);
        Assert.Equal(1f, Time.TimeScale);
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 10));
        Assert.Equal(1f, Time.TimeScale);
        RoundEvents.RaiseScored(Hit(SlowMotion.MinPoints + 100));
        host.RunSeconds(SlowMotion.HoldSeconds * 0.5f);
        Assert.Equal(SlowMotion.SlowScale, Time.TimeScale);

        switch (release)
        {
            case Release.RunsOut:
                host.RunSeconds(SlowMotion.HoldSeconds * 0.5f + SlowMotion.EaseSeconds * 0.5f);
                Assert.InRange(Time.TimeScale, SlowMotion.SlowScale + 0.01f, 0.99f);
                host.RunSeconds(SlowMotion.EaseSeconds * 0.5f + 0.05f);
                break;
            case Release.ScaleSetElsewhere:
                // As the consent withdrawal does, whatever the game was doing.
                Time.TimeScale = 1f;
                host.Step();
                Assert.False(slow.IsSlowing);
                Time.TimeScale = 0f;
                host.RunSeconds(1f);
                Assert.Equal(0f, Time.TimeScale);
                Time.TimeScale = 1f;
                break;
            case Release.GameOver:
                Controller.OnGameOver();
                host.Step();
                break;
            case Release.SwitchedOff:
                HeadlessHost.PressKey(SlowMotion.ToggleKey);
                host.Step();
                Assert.False(PlayerSettings.Current.SlowMotion);
                RoundEvents.RaiseScored(Hit(10_000));
                break;
            case Release.SceneReloaded:
                Controller.OnButtonRestart();
                WaitForRound(host);
                break;
        }

        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SceneManager.FindObjectOfType<SlowMotion>()!.IsSlowing);
    }

    private static ScoredHit Hit(int points) => new(points, Controller.Ragdoll!.Body.Position, Controller.Ragdoll.Body.GameObject);

    private static RoundEnd PlaySeededRound(bool slowMotion)
    {
        // A seed whose round has a hit big enough to slow it down.
        using var game = new GameFixture(seed: 1);
        GameBoot.Install();
        if (!slowMotion)
        {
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
            steps += Engine.LastFixedSteps;
            slowed |= Time.TimeScale < 1f;
        }

        Assert.Equal(StepsAfterLaunch, steps);
        var bodies = new List<Rigidbody>();
        SceneManager.FindObjectsOfType(bodies);
        List<Pose> poses = bodies.Select(static b => new Pose(b.GameObject.Path, b.Transform.Position, b.Transform.Rotation)).OrderBy(static p => p.Path, StringComparer.Ordinal).ToList();
        return new RoundEnd(GameModel.Score, poses, slowed, frames);
    }

    private readonly record struct Pose(string Path, Vector3 Position, Quaternion Rotation);

    private sealed record RoundEnd(int Score, List<Pose> Poses, bool Slowed, int Frames);
}
