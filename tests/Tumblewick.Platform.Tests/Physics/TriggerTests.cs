/*
 * Checks when triggers report that something entered them, and that they never push what passes
 * through. Each test builds a trigger and moving bodies, attaches recorders with Record before
 * stepping, and then compares the recorders' Triggers and Collisions lists with what the paths
 * should produce. An enter is expected once per pair of colliders, on both sides, however many
 * steps the overlap lasts. The scenes cover slow, simultaneous, very fast and sleeping bodies, and
 * a trigger that is itself moving.
 */
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_sphere_falling_through_a_trigger_enters_once_on_each_side_and_flies_like_one_with_no_trigger()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider trigger = PhysicsScene.StaticBox("Pickup", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        ContactRecorder triggerLog = trigger.Record();
        Rigidbody sphere = PhysicsScene.Sphere("Ball", new Vector3(0f, 8f, 0f), 0.25f);
        ContactRecorder sphereLog = sphere.Record();
        // The control ball falls from the same height 10 m to the side, clear of the trigger.
        // Comparing the two with exact equality after each step catches even a tiny influence of
        // the trigger on the sphere.
        Rigidbody control = PhysicsScene.Sphere("Control", new Vector3(10f, 8f, 0f), 0.25f);

        for (int i = 0; i < 100; i++)
        {
            host.Step();
            Assert.Equal(control.Velocity, sphere.Velocity);
            Assert.Equal(control.Transform.Position.Y, sphere.Transform.Position.Y);
        }

        Assert.True(sphere.Transform.Position.Y < 0f, "the sphere fell through the trigger");
        // The sphere overlaps the trigger for about ten steps, so a single entry shows that enters
        // are not repeated while the overlap lasts.
        Assert.Same(sphere.GetComponent<SphereCollider>(), Assert.Single(triggerLog.Triggers));
        Assert.Same(trigger, Assert.Single(sphereLog.Triggers));
        Assert.Empty(sphereLog.Collisions);
    }

    [Fact]
    public void Two_colliders_entering_one_trigger_in_the_same_step_give_two_enters()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider trigger = PhysicsScene.StaticBox("Gate", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        ContactRecorder triggerLog = trigger.Record();
        Rigidbody left = PhysicsScene.Sphere("Left", new Vector3(-1f, 4f, 0f), 0.2f);
        Rigidbody right = PhysicsScene.Sphere("Right", new Vector3(1f, 4f, 0f), 0.2f);
        ContactRecorder leftLog = left.Record();
        int stepOfFirst = -1;
        // Stops after the first step that records anything. Both balls fall from the same height,
        // so the count of two below can hold only if both enters came in that very step. The limit
        // of 60 leaves plenty of room, as the balls need about 28 steps to reach the trigger.
        for (int i = 0; i < 60 && triggerLog.Triggers.Count == 0; i++)
        {
            host.Step();
            stepOfFirst = i;
        }

        Assert.Equal(2, triggerLog.Triggers.Count);
        Assert.Contains(left.GetComponent<SphereCollider>(), triggerLog.Triggers);
        Assert.Contains(right.GetComponent<SphereCollider>(), triggerLog.Triggers);
        Assert.True(stepOfFirst > 0);
        host.Run(60);
        // The balls have long left the gate by now, and neither staying in it nor leaving it may
        // add another entry.
        Assert.Equal(2, triggerLog.Triggers.Count);
        Assert.Same(trigger, Assert.Single(leftLog.Triggers));
    }

    /// <summary>
    /// The part crosses the whole trigger between two steps, so checking overlap only at the end of
    /// steps would miss it. The enter must come with ContinuousCollision off as well as on.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 30f, 0.3f, true)]
    [InlineData(0.05f, 30f, 0.3f, false)]
    [InlineData(0.05f, 60f, 0.3f, true)]
    [InlineData(0.05f, 120f, 0.1f, true)]
    public void A_fast_part_cannot_skip_a_thin_trigger(float radius, float speed, float thickness, bool ccd)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider trigger = PhysicsScene.StaticBox("Coin", Vector3.Zero, new Vector3(thickness, 2f, 2f), trigger: true);
        ContactRecorder triggerLog = trigger.Record();

        // Start half a step short of a step boundary so no step ends with the part inside the trigger.
        float perStep = speed * 0.02f;
        // At 60 m/s a step covers 1.2 m, so the start is −3 × 1.2 − 0.6 = −4.2 and the steps end
        // at −3.0, −1.8, −0.6 and then 0.6. The trigger and the radius together reach only 0.2 m
        // from the centre, so both neighbouring positions are outside.
        float start = -MathF.Ceiling(3f / perStep) * perStep - perStep * 0.5f;
        Rigidbody part = PhysicsScene.Sphere("Hand", new Vector3(start, 0f, 0f), radius);
        part.UseGravity = false;
        part.ContinuousCollision = ccd;
        part.Velocity = new Vector3(speed, 0f, 0f);
        ContactRecorder partLog = part.Record();
        bool everInside = false;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            everInside |= MathF.Abs(part.Transform.Position.X) < thickness * 0.5f + radius;
        }

        // Guards the premise of the test: if a step did end inside, the enter would prove nothing
        // about fast parts. Changing a speed, radius or thickness above can trip this.
        Assert.False(everInside, "the test needs a path that no step ends inside the trigger");
        Assert.True(part.Transform.Position.X > 3f, "the part flew past the trigger");
        Assert.Single(triggerLog.Triggers);
        Assert.Same(trigger, Assert.Single(partLog.Triggers));
    }

    /// <summary>
    /// The crate starts inside the zone, falls asleep there and is then set moving again. If
    /// sleeping dropped the overlap, waking would record a second enter.
    /// </summary>
    [Fact]
    public void A_part_resting_inside_a_trigger_is_not_leaving_it_even_asleep()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        BoxCollider zone = PhysicsScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        ContactRecorder zoneLog = zone.Record();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

        bool slept = host.RunUntil(() => box.IsSleeping, 5f);
        host.Run(20);
        // At 0.5 m/s for one second the crate slides at most 0.5 m, well inside the zone's 1.5 m
        // half width, so it cannot really leave and come back.
        box.Velocity = new Vector3(0.5f, 0f, 0f);
        host.Run(50);

        Assert.True(slept, "the box fell asleep inside the trigger");
        Assert.Single(zoneLog.Triggers);
    }

    /// <summary>
    /// The roles are reversed here: the moving sphere is the trigger and the wall is solid. The
    /// wall still records the enter, under Triggers and not Collisions.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_moving_body_enters_static_colliders_and_does_not_push()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider wall = PhysicsScene.StaticBox("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f));
        ContactRecorder wallLog = wall.Record();
        Rigidbody probe = PhysicsScene.Sphere("Probe", Vector3.Zero, 0.3f);
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        probe.UseGravity = false;
        probe.Velocity = new Vector3(0f, 0f, 5f);
        host.Run(100);

        Assert.Same(probe.GetComponent<SphereCollider>(), Assert.Single(wallLog.Triggers));
        Assert.Empty(wallLog.Collisions);
        // An unchanged speed shows that the probe went through the wall instead of being stopped
        // or slowed by it.
        Assert.Equal(5f, probe.Velocity.Z, 3);
    }
}
