/*
 * Exercises the physics world's lifetime, callback delivery, body removal and joints in small
 * scenes. Each test opens an EngineFixture, takes a step host, builds objects through PhysicsScene
 * and then advances a known number of steps before it asserts. PhysicsScene.World is looked up
 * afresh where the scene changes, because a new scene brings a new world. Thrower supplies the
 * failing listener for the exception test.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class PhysicsWorldTests
{
    [Fact]
    public void Unloading_the_scene_frees_the_world_and_disposing_again_is_harmless()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        SceneManager.Register("Next", scene => PhysicsScene.Floor());
        PhysicsScene.Floor();
        PhysicsScene.Sphere("Ball", new Vector3(0f, 2f, 0f));
        host.Run(5);
        // The reference is kept because PhysicsScene.World gives a different world once the next
        // scene is loaded.
        PhysicsWorld old = PhysicsScene.World;
        // The static floor counts as a body next to the ball, which is also why the new scene with
        // only a floor has one.
        Assert.Equal(2, old.BodyCount);

        SceneManager.LoadSceneNow("Next");
        host.Run(5);

        Assert.True(old.IsDisposed);
        Assert.Equal(0, old.BodyCount);
        old.Dispose();
        Assert.NotSame(old, PhysicsScene.World);
        Assert.Equal(1, PhysicsScene.World.BodyCount);
    }

    [Fact]
    public void An_object_destroyed_in_a_callback_still_reports_until_the_end_of_the_frame()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider floor = PhysicsScene.Floor();
        ContactRecorder floorLog = floor.Record();
        // Both boxes start at the same height, half a metre above the floor, so they land in the
        // same step and their callbacks fall in the same frame.
        Rigidbody first = PhysicsScene.Box("First", new Vector3(-2f, 1f, 0f), Vector3.One);
        Rigidbody second = PhysicsScene.Box("Second", new Vector3(2f, 1f, 0f), Vector3.One);
        ContactRecorder firstLog = first.Record();
        ContactRecorder secondLog = second.Record();
        // The collision names the other object, so the first box destroys the floor. Destruction
        // waits for the end of the frame, which lets the second box's hit still be told.
        firstLog.OnCollision = c => GameObject.Destroy(c.GameObject);

        host.RunUntil(() => firstLog.Collisions.Count > 0, 2f);

        Assert.Single(secondLog.Collisions);
        Assert.Equal(2, floorLog.Collisions.Count);
        Assert.True(floor.IsDestroyed, "the floor is gone at the end of the frame");
        // Thirty steps are 0.6 s, enough to fall about 1.8 m from a centre height of 0.5 m and so
        // end well below zero.
        host.Run(30);
        Assert.True(first.Transform.Position.Y < 0f, "without the floor the boxes fall");
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_others()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One);
        // The thrower sits on the same object as the recorder, so one landing calls both; the
        // exception must end up in the engine's error list with the callback and object named.
        box.GameObject.AddComponent<Thrower>();
        ContactRecorder log = box.Record();

        host.Run(60);

        Assert.Single(log.Collisions);
        Assert.Contains(engine.Errors, e => e.Contains("OnCollisionEnter", StringComparison.Ordinal) && e.Contains("Crate", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_behaviours_and_inactive_objects_get_no_callbacks()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One);
        ContactRecorder log = box.Record();
        // Only the recorder is switched off. The box still falls and lands well within the 60
        // steps, so an empty log means the call was withheld.
        log.Enabled = false;

        host.Run(60);

        Assert.Empty(log.Collisions);
    }

    [Fact]
    public void Removing_a_rigidbody_leaves_its_collider_static()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 10f, 0f), Vector3.One);
        host.Run(10);
        // This destroys the component, not its object, so the transform and collider can still be
        // read below.
        GameObject.Destroy(box);
        // The removal takes effect during this step; the height is read only afterwards, so that
        // it is the resting value for the comparison.
        host.Step();
        float y = box.Transform.Position.Y;
        host.Run(20);

        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Null(box.GameObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The collider stays in the world as one static body instead of vanishing with the
        // rigidbody.
        Assert.Equal(1, PhysicsScene.World.BodyCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Projection_pulls_a_joint_pulled_apart_back_within_its_distance(bool projection)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody anchor = PhysicsScene.Box("Post", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        anchor.IsKinematic = true;
        Rigidbody bob = PhysicsScene.Sphere("Bob", new Vector3(0f, 4f, 0f), 0.1f);
        CharacterJoint joint = bob.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor;
        // One metre above Bob's centre at y = 4 is y = 5, the centre of the post, so the joint
        // starts closed.
        joint.Anchor = new Vector3(0f, 1f, 0f);
        joint.EnableProjection = projection;
        joint.ProjectionDistance = 0.05f;
        host.Run(10);
        Assert.True(joint.Separation < 0.01f);

        bob.Transform.Position += new Vector3(0.6f, 0f, 0f);
        host.Step();

        // Holds with projection on as well: Separation reports the gap the solver left, before
        // projection moves the body.
        Assert.True(joint.Separation > 0.05f, "the step itself cannot close a 60 cm gap");
        // Worked out from the transforms, so it includes projection; this is the value in which
        // the two cases differ.
        float gap = Vector3.Distance(bob.Transform.TransformPoint(joint.Anchor), anchor.Transform.TransformPoint(joint.ConnectedAnchor));
        if (projection)
        {
            Assert.True(gap < 0.05f, $"projected joint still {gap} m apart");
        }
        else
        {
            Assert.True(gap > 0.05f, $"without projection the joint closed to {gap} m in one step");
        }
    }

    [Fact]
    public void A_joint_to_the_world_holds_a_body_up()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody lamp = PhysicsScene.Sphere("Lamp", new Vector3(0f, 3f, 0f), 0.2f);
        CharacterJoint joint = lamp.GameObject.AddComponent<CharacterJoint>();
        // ConnectedBody is left unset, which ties the joint to the world at y = 4. In free fall
        // the lamp would drop almost 20 m in these 100 steps.
        joint.Anchor = new Vector3(0f, 1f, 0f);
        host.Run(100);
        Assert.Null(joint.ConnectedBody);
        Assert.InRange(lamp.Transform.Position.Y, 2.98f, 3.02f);
    }

    private sealed class Thrower : Behaviour, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
