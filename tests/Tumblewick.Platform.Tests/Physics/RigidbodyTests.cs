/*
 * Checks how a Rigidbody answers to gravity, forces, drag, overlap, transform writes and changes
 * to its object, by stepping a small scene and comparing positions and velocities with hand-worked
 * numbers. Each test creates an EngineFixture first, then takes a host from PhysicsScene.StepHost,
 * builds its objects and advances them in fixed steps. Expected values rest on the integration
 * order as well as the physics: velocity changes first, and the new velocity then moves the body.
 * Tolerances are tight enough that a different integration scheme would fail some of them.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    private const float Step = Time.FixedDeltaTime;

    /// <summary>
    /// While the body is kinematic, neither the velocity written by hand nor 50 steps of forces may
    /// leave a trace. The velocity is read again right after the switch to simulated, before a
    /// step, so that stored-up forces cannot show up later as a sudden kick.
    /// </summary>
    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_and_switched_to_simulated_starts_at_rest_and_falls()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody body = PhysicsScene.Box("Held", new Vector3(0f, 10f, 0f), Vector3.One, mass: 2f);
        body.IsKinematic = true;
        body.Velocity = new Vector3(5f, 0f, 0f);
        for (int i = 0; i < 50; i++)
        {
            body.AddForce(new Vector3(100f, 500f, 0f));
            body.AddForce(new Vector3(0f, 0f, 9f), ForceMode.VelocityChange);
            host.Step();
        }

        Assert.Equal(new Vector3(0f, 10f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step();
        Assert.Equal(-9.81f * Step, body.Velocity.Y, 4);
        // The 100 N sideways pushes from the kinematic phase must not be applied late; the first
        // simulated step may add gravity only.
        Assert.Equal(0f, body.Velocity.X);
        host.Run(49);
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Fifty steps of 0.02 s with velocity updated before position fall 9.81 × 0.0004 × (50 ×
        // 51 / 2) ≈ 5.003 m. The textbook ½gt² gives 4.905 m and would miss this range, so the
        // bounds pin the integration order.
        Assert.InRange(body.Transform.Position.Y, 10f - 5.01f, 10f - 4.95f);
    }

    /// <summary>
    /// Drag is applied as a division, so it can slow a body but not reverse it. With drag 5 each
    /// step divides by 1.1, and ten steps take 20 m/s to about 7.71. With drag 10000 one step
    /// divides by 201 and leaves about 0.0995 m/s, where multiplying by (1 − drag × step) would
    /// give a huge negative speed.
    /// </summary>
    [Theory]
    [InlineData(10000f, 1)]
    [InlineData(0f, 50)]
    [InlineData(1f, 50)]
    [InlineData(5f, 10)]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_the_step_each_step(float drag, int steps)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody body = PhysicsScene.Sphere("Ball", new Vector3(0f, 100f, 0f), 0.2f);
        body.Drag = drag;
        body.Velocity = new Vector3(20f, 0f, 0f);

        host.Run(steps);

        float expected = 20f / MathF.Pow(1f + drag * Step, steps);
        Assert.Equal(expected, body.Velocity.X, 3);
        if (drag >= 10000f)
        {
            Assert.True(body.Velocity.X < 0.2f, $"drag {drag} left {body.Velocity.X} m/s after one step");
        }

        if (drag == 0f)
        {
            // Free flight: exactly ballistic.
            Assert.Equal(-9.81f * Step * steps, body.Velocity.Y, 3);
            Assert.Equal(20f * Step * steps, body.Transform.Position.X, 3);
        }
    }

    /// <summary>
    /// For a push of 10 on a 2 kg body, Force gives 10 / 2 × 0.02 = 0.1 m/s, Acceleration ignores
    /// the mass and gives 10 × 0.02 = 0.2, Impulse gives 10 / 2 = 5, and VelocityChange adds the
    /// full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void One_AddForce_changes_the_velocity_once_in_the_next_step(ForceMode mode, float expected)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody body = PhysicsScene.Box("Puck", new Vector3(0f, 50f, 0f), Vector3.One, mass: 2f);
        body.UseGravity = false;
        host.Step();

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // AddForce only queues the push; the velocity must not change until the next step.
        Assert.Equal(0f, body.Velocity.X);
        host.Step();
        Assert.Equal(expected, body.Velocity.X, 5);
        // Five more steps without a new call show that the push is used up once and not applied
        // again.
        host.Run(5);
        Assert.Equal(expected, body.Velocity.X, 5);
    }

    /// <summary>
    /// The unit box starts with its centre at floor level, half a metre deep. Its speed is measured
    /// from the change in position per step, so a push that moves the body without showing in
    /// Velocity is caught too. The lower bound of half the cap rules out passing because the box
    /// hardly moved.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void MaxDepenetrationVelocity_caps_how_fast_an_overlapping_body_is_pushed_out(float cap)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody box = PhysicsScene.Box("Sunk", new Vector3(0f, 0f, 0f), Vector3.One);
        box.MaxDepenetrationVelocity = cap;
        float last = box.Transform.Position.Y;
        float fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float y = box.Transform.Position.Y;
            fastest = MathF.Max(fastest, (y - last) / Step);
            last = y;
        }

        Assert.InRange(fastest, cap * 0.5f, cap * 1.05f);
    }

    [Fact]
    public void The_default_depenetration_pushes_a_sunk_box_out_quickly_without_launching_it()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody box = PhysicsScene.Box("Sunk", Vector3.Zero, Vector3.One);
        Assert.Equal(10f, box.MaxDepenetrationVelocity);
        // Tracks the peak as well as the final height, because a box that was thrown up and fell
        // back would still end at the right place.
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            highest = MathF.Max(highest, box.Transform.Position.Y);
        }

        // A unit box resting on the floor has its centre about 0.5 m up; the range leaves a little
        // room for remaining overlap.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(highest < 0.6f, $"the box was thrown up to {highest}");
    }

    [Fact]
    public void Writing_the_transform_of_a_simulated_body_teleports_it_and_keeps_its_velocity()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody body = PhysicsScene.Sphere("Ball", new Vector3(0f, 10f, 0f), 0.2f);
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        host.Run(10);

        body.Transform.Position = new Vector3(50f, 20f, 0f);
        host.Step();

        // The step after the write starts from the new place and still moves the body by 1 m/s ×
        // 0.02 s, giving 50.02. Gravity is off, so the height stays exactly where it was written.
        Assert.Equal(50f + Step, body.Transform.Position.X, 4);
        Assert.Equal(20f, body.Transform.Position.Y, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void Deactivating_a_body_takes_it_out_and_reactivating_brings_it_back_at_rest()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody body = PhysicsScene.Sphere("Ball", new Vector3(0f, 10f, 0f), 0.2f);
        host.Run(25);
        float y = body.Transform.Position.Y;
        int bodies = PhysicsScene.World.BodyCount;

        body.GameObject.SetActive(false);
        host.Run(25);
        // Exact equality is intended: a body that is out of the world is not integrated at all, so
        // not even rounding may move it.
        Assert.Equal(y, body.Transform.Position.Y);
        Assert.Equal(bodies - 1, PhysicsScene.World.BodyCount);

        body.GameObject.SetActive(true);
        // Before deactivation the ball was falling at about 4.9 m/s. That speed must be gone on
        // return, so the next step shows one step of gravity, about −0.196 m/s.
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step();
        Assert.Equal(-9.81f * Step, body.Velocity.Y, 4);
    }

    [Fact]
    public void Colliders_on_child_objects_move_with_the_nearest_rigidbody_above_them()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(0f, 3f, 0f);
        // The rigidbody is added before the wheels exist, so each collider has to find it by
        // looking up through its parents when it is added.
        Rigidbody rb = cart.AddComponent<Rigidbody>();
        foreach (float x in new[] { -1f, 1f })
        {
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(cart.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
            wheel.AddComponent<SphereCollider>().Radius = 0.25f;
        }

        host.Run(150);

        Assert.Same(rb, cart.Transform.GetChild(0).GameObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The wheels hang 0.5 m below the cart and have a radius of 0.25 m, so the cart comes to
        // rest 0.75 m above the floor. If the colliders did not follow the body, it would fall
        // past this height.
        Assert.InRange(cart.Transform.Position.Y, 0.72f, 0.77f);
        Assert.InRange(MathF.Abs(cart.Transform.Position.X), 0f, 0.01f);
    }

    [Fact]
    public void A_static_collider_given_a_rigidbody_later_starts_to_fall()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider box = PhysicsScene.StaticBox("Shelf", new Vector3(0f, 5f, 0f), Vector3.One);
        host.Run(10);
        Assert.Null(box.AttachedRigidbody);

        Rigidbody rb = box.GameObject.AddComponent<Rigidbody>();
        host.Run(25);

        Assert.Same(rb, box.AttachedRigidbody);
        // Twenty-five steps fall about 1.27 m, from 5 to roughly 3.73, so 4 is a bound that only a
        // really falling box gets under.
        Assert.True(box.Transform.Position.Y < 4f, $"the box is still at {box.Transform.Position.Y}");
        Assert.Equal(1, PhysicsScene.World.BodyCount);
    }
}
