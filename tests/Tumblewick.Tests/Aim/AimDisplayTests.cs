/*
 * Plays the real game scene headlessly to check what the aiming display shows. A round goes
 * through confirming the direction, then launching at a bar value, then restarting or changing
 * level, with WaitForRound letting the new round come up before anything is looked up. Objects are
 * found by name or path after each load, and the expected values are captured before the restart.
 */
using System.Numerics;
using Tumblewick.Aim;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Aim;

/// <summary>The arrow shows the power, and each level's last launch of the run stays as a ghost.</summary>
public sealed class AimDisplayTests
{
    private const string Ghost = "ArrowGhost";
    private const string GhostTick = "Canvas/SelectForce/BarBack/GhostTick";

    [Fact]
    public void The_last_launch_of_a_level_shows_as_a_ghost_in_its_later_rounds_only()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        // A missing object and an inactive one both count as no ghost here.
        Assert.False(SceneManager.Find(Ghost)?.ActiveSelf ?? false, "a ghost shows before any launch");

        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        // Taken after the direction is confirmed and before the launch, since the restart replaces
        // the arrow's round.
        Quaternion aimed = SceneManager.Find(Arrow)!.Transform.Rotation;
        LaunchAt(host, 0.6f);
        float force = Controller.ForceAmount;
        Controller.OnButtonRestart();
        WaitForRound(host);
        host.Step();

        GameObject ghost = SceneManager.Find(Ghost) ?? throw new InvalidOperationException("no ghost after a launch");
        // A dot product of 0.9999 between unit quaternions allows a difference of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(aimed, ghost.Transform.Rotation) > 0.9999f, $"the ghost points along {ghost.Transform.Rotation}, the launch along {aimed}");
        Assert.Equal(SceneManager.Find(Arrow)!.Transform.Position, ghost.Transform.Position);
        // Confirming the direction brings up the force bar, under which the tick lives.
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        RectTransform tick = SceneManager.Find(GhostTick)!.GetComponent<RectTransform>()!;
        // The tick starts at 10 and travels 720 units over the full bar, so a force of 0.6 puts it
        // at 442.
        Assert.Equal(10f + (720f * force), tick.AnchoredPosition.X, 2);

        // Another level has no ghost of its own; coming back finds this one again.
        Controller.OnButtonLevel1();
        WaitForRound(host);
        host.Step();
        Assert.Null(SceneManager.Find(Ghost));
        Controller.OnButtonLevel0();
        WaitForRound(host);
        host.Step();
        Assert.NotNull(SceneManager.Find(Ghost));
        Assert.Equal(0, GameModel.LevelNumber.GetInt());
    }

    [Fact]
    public void While_the_bar_swings_the_arrow_grows_and_reddens_with_the_power()
    {
        Assert.True(AimDisplay.LengthFor(0f) < 1f && AimDisplay.LengthFor(1f) > 1.5f, "the arrow's length does not follow the bar");
        // The length stops growing at full power, so a bar value slightly over 1 gives the same
        // arrow.
        Assert.Equal(AimDisplay.LengthFor(1f), AimDisplay.LengthFor(1.02f));
        Assert.Equal(new Color(1f, 0.5f, 0f), AimDisplay.PowerColor(0.5f));

        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        Transform shaft = SceneManager.Find(Arrow + "/Shaft")!.Transform;
        // Read one step into the swing, while the bar is still low, as the baseline for the growth
        // check.
        float early = shaft.LocalScale.Z;
        Assert.True(host.RunUntil(() => Controller.ForceAmount > 0.9f, 1f), "the bar never filled");
        host.Step();
        Assert.True(shaft.LocalScale.Z > early, $"the shaft stayed {early} long as the bar filled");
        // Ties the shaft to the current bar value, so growing by some other amount would fail.
        Assert.Equal(AimDisplay.LengthFor(Controller.ForceAmount), shaft.LocalScale.Z, 3);
    }
}
