/*
 * Checks the ray, sphere-cast and overlap queries of PhysicsWorld against one fixed layout along
 * the z axis. Each test builds that layout with Corridor and runs one step before it queries. The
 * expected distances follow directly from where the faces stand. By default the queries see static
 * solid colliders only, and the layout puts a trigger and a ball in front of the wall to prove it.
 */
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class WorldQueryTests
{
    // A 1 m thick wall across z = 5..6, a body and a trigger in front of it, a second wall behind.
    private static (BoxCollider Wall, BoxCollider Back, Rigidbody Ball) Corridor()
    {
        BoxCollider wall = PhysicsScene.StaticBox("Wall", new Vector3(0f, 1f, 5.5f), new Vector3(4f, 2f, 1f));
        BoxCollider back = PhysicsScene.StaticBox("Back", new Vector3(0f, 1f, 9.5f), new Vector3(4f, 2f, 1f));
        PhysicsScene.StaticBox("Trigger", new Vector3(0f, 1f, 2f), new Vector3(4f, 2f, 0.5f), trigger: true);
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 1f, 3.5f), radius: 0.3f);
        // Kinematic, so that the step before the queries does not let gravity move the ball out of
        // the ray's path.
        ball.IsKinematic = true;
        return (wall, back, ball);
    }

    [Fact]
    public void A_ray_stops_at_the_first_static_face_passing_triggers_and_bodies_unless_asked_for_them()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        (BoxCollider wall, _, Rigidbody ball) = Corridor();
        host.Run(1);
        PhysicsWorld world = PhysicsScene.World;

        // The direction has length 3 on purpose: the distance must still come back as 5 m, not 5 /
        // 3, so the query has to normalise it.
        Assert.True(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ * 3f, 20f, out RaycastHit hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out RaycastHit any, QueryTargets.All));
        Assert.Same(ball.GetComponent<SphereCollider>(), any.Collider);
        // The ball's front is at 3.5 − 0.3 = 3.2. The trigger's face at 1.75 is nearer, yet it is
        // passed over even with QueryTargets.All.
        Assert.Equal(3.2f, any.Distance, 2);

        Assert.False(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4.9f, out _), "the wall lies beyond the ray's reach");
        Assert.False(world.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, 20f, out _), "nothing lies behind the origin");
        Assert.False(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.Zero, 20f, out _), "a ray needs a direction");
    }

    [Fact]
    public void Every_collider_along_a_ray_is_listed()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        (BoxCollider wall, BoxCollider back, _) = Corridor();
        host.Run(1);
        var hits = new List<RaycastHit>();

        int n = PhysicsScene.World.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, hits);

        Assert.Equal(hits.Count, n);
        // Distinct and OrderBy keep the check free of the order of the hits and of how often a
        // collider is listed.
        Assert.Equal([wall, back], hits.Select(h => h.Collider).Distinct().OrderBy(c => c.Transform.Position.Z));
        // The list still holds the earlier hits when it is passed in, and the count must
        // nevertheless be 0, as a reach of 4 m ends before the wall.
        Assert.Equal(0, PhysicsScene.World.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4f, hits));
    }

    [Fact]
    public void A_sphere_stops_its_radius_short_of_a_face_and_can_leave_one_it_starts_against()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        (BoxCollider wall, _, _) = Corridor();
        host.Run(1);
        PhysicsWorld world = PhysicsScene.World;

        Assert.True(world.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitZ, 20f, out RaycastHit hit));
        Assert.Same(wall, hit.Collider);
        // Distance is how far the sphere's centre travels, 5 − 0.5 = 4.5, while Point lies on the
        // wall's face at z = 5.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(5f, hit.Point.Z, 2);

        // Resting 0.2 m from the wall's front face, moving away from it: nothing in the way.
        Assert.False(world.SphereCast(new Vector3(0f, 1f, 4.8f), 0.5f, -Vector3.UnitZ, 4f, out _));
        Assert.True(world.CheckSphere(new Vector3(0f, 1f, 4.8f), 0.5f));
        // At 4.4 the sphere spans 3.9 to 4.9, which fits between the ball and the wall. At 4.8 it
        // reaches 5.3 and overlaps the wall.
        Assert.False(world.CheckSphere(new Vector3(0f, 1f, 4.4f), 0.5f));
        Assert.False(world.CheckSphere(new Vector3(0f, 1f, 2f), 0.3f), "triggers are not solid");
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Corridor();
        host.Run(1);
        PhysicsWorld world = PhysicsScene.World;
        // The capacity is reserved up front, and Clear keeps it, so adding hits does not grow the
        // list and count as an allocation.
        var hits = new List<RaycastHit>(16);
        var origin = new Vector3(0f, 1f, 0f);
        void Query()
        {
            hits.Clear();
            world.Raycast(origin, Vector3.UnitZ, 20f, out _);
            world.RaycastAll(origin, Vector3.UnitZ, 20f, hits);
            world.SphereCast(origin, 0.4f, Vector3.UnitZ, 20f, out _);
            world.CheckSphere(origin, 0.4f);
        }

        // One run outside the measurement takes up one-time costs, such as buffers created on
        // first use, so that only the steady state is counted.
        Query();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Query();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
