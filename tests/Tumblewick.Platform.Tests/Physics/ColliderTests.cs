/*
 * Builds small physics scenes, runs them for a fixed number of steps and checks where bodies end
 * up, which contacts they report and how many solid shapes the world holds. Most tests create an
 * EngineFixture, take a host from PhysicsScene.StepHost, add a floor or mesh, then a body, and
 * compare its final height with the size of its collider. The shape count shows whether old shapes
 * were released when a collider or mesh changed. The spinning bar test steps the fixture's own
 * host instead, and its Spin behaviour turns the bar in Update.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// Each row holds a label, an action that adds the collider, whether a solid shape should
    /// result, and whether a warning is due. The two flags are independent: a flat box gets a shape
    /// silently, a negative box gets one with a warning, and a zero box gets none and warns.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, bool, bool> DegenerateColliders => new()
    {
        { "flat box", o => o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0f, 1f), true, false },
        { "negative box", o => o.AddComponent<BoxCollider>().Size = new Vector3(-1f, 1f, 1f), true, true },
        { "zero box", o => o.AddComponent<BoxCollider>().Size = Vector3.Zero, false, true },
        { "NaN box", o => o.AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 1f, 1f), false, true },
        { "zero sphere", o => o.AddComponent<SphereCollider>().Radius = 0f, false, true },
        { "negative sphere", o => o.AddComponent<SphereCollider>().Radius = -1f, false, true },
        { "infinite sphere", o => o.AddComponent<SphereCollider>().Radius = float.PositiveInfinity, false, true },
        { "short capsule", o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 0.4f; }, true, false },
        { "zero capsule", o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0f; c.Height = 1f; }, false, true },
        { "NaN capsule", o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = float.NaN; }, false, true },
        { "flat mesh", o => { var m = o.AddComponent<MeshCollider>(); m.SharedMesh = TestMeshes.Flat(2, 1f); m.Convex = true; }, true, false },
        { "concave mesh on a body", o => o.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Bowl(4, 1f, 0.5f), true, true },
        { "NaN mesh", o => o.AddComponent<MeshCollider>().SharedMesh = new Mesh("Broken") { Vertices = [new(float.NaN, 0f, 0f), Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] }, false, true },
    };

    [Theory]
    [MemberData(nameof(DegenerateColliders))]
    public void Degenerate_sizes_never_reach_the_engine_and_warn_once_naming_the_object(
        string kind, Action<GameObject> addCollider, bool hasShape, bool warns)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        // The label is part of the object's name so that the warning can be matched to this object
        // below.
        var odd = new GameObject("Odd " + kind);
        odd.Transform.Position = new Vector3(0f, 2f, 0f);
        addCollider(odd);
        Rigidbody rb = odd.AddComponent<Rigidbody>();
        rb.Mass = 2f;

        host.Run(100);

        Assert.True(PhysicsScene.IsFinite(odd.Transform.Position), $"{kind}: position {odd.Transform.Position}");
        Assert.True(PhysicsScene.IsFinite(rb.Velocity), $"{kind}: velocity {rb.Velocity}");
        // The floor accounts for one shape, so the total is 2 when the odd collider has a shape
        // and 1 when it was left out.
        Assert.Equal(hasShape ? 2 : 1, PhysicsScene.World.SolidShapeCount);
        // Without a shape nothing holds the body up, so for those rows only finite position and
        // velocity are required.
        if (hasShape)
        {
            Assert.True(odd.Transform.Position.Y > -0.05f, $"{kind} rests on the floor, not below it ({odd.Transform.Position.Y})");
        }

        var warnings = engine.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        // The count covers all 100 steps, so a warning repeated on each step would fail here.
        Assert.Equal(warns ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("Odd " + kind, w.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_capsule_no_taller_than_its_diameter_rests_like_a_sphere()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        var pill = new GameObject("Pill");
        pill.Transform.Position = new Vector3(0f, 1f, 0f);
        CapsuleCollider capsule = pill.AddComponent<CapsuleCollider>();
        // The diameter is 0.6 and the height only 0.5, so no straight section is left, and the
        // centre should rest about one radius, 0.3, above the floor.
        capsule.Radius = 0.3f;
        capsule.Height = 0.5f;
        capsule.Direction = 2;
        pill.AddComponent<Rigidbody>();
        host.Run(100);
        Assert.InRange(pill.Transform.Position.Y, 0.28f, 0.31f);
    }

    [Fact]
    public void Resizing_a_collider_updates_its_shape()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 0.6f, 0f), 0.5f);
        host.Run(50);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);

        // The ball is already resting at 0.5 when its radius doubles, so the new shape starts out
        // sunk into the floor and has to be pushed up to about 1.
        ball.GetComponent<SphereCollider>()!.Radius = 1f;
        host.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.01f);

        // Scale counts as well as radius: 1 × 0.5 gives an effective radius of 0.5, and the ball
        // settles back to its first height.
        ball.Transform.LocalScale = new Vector3(0.5f);
        host.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        // One shape for the floor and one for the ball: the shapes from before each resize must be
        // gone.
        Assert.Equal(2, PhysicsScene.World.SolidShapeCount);
    }

    [Fact]
    public void Replacing_or_destroying_the_shared_mesh_releases_the_old_shapes()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        var ground = new GameObject("Ground");
        MeshCollider collider = ground.AddComponent<MeshCollider>();
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 0.4f, 0f), 0.3f);
        for (int i = 0; i < 10; i++)
        {
            // The collider starts without a mesh, so the first pass destroys a new, empty one
            // instead.
            Mesh old = collider.SharedMesh ?? new Mesh();
            collider.SharedMesh = TestMeshes.Flat(4, 4f);
            old.Destroy();
            host.Step();
            // The ball is one shape and a 4 by 4 grid gives 4 × 4 × 2 = 32 triangles, each counted
            // as a shape. If the old mesh kept its shapes, the second pass would find 65.
            Assert.Equal(1 + 32, PhysicsScene.World.SolidShapeCount);
        }

        host.Run(30);
        Assert.InRange(ball.Transform.Position.Y, 0.28f, 0.31f);

        // Edited in place: lowered by 20 cm.
        Mesh mesh = collider.SharedMesh!;
        // The collider keeps the same Mesh object, so it must notice the new vertex array by
        // itself. The surface drops to -0.2, which puts the centre of a ball of radius 0.3 at
        // about 0.1.
        mesh.Vertices = mesh.Vertices.Select(v => v - new Vector3(0f, 0.2f, 0f)).ToArray();
        host.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.08f, 0.11f);

        mesh.Destroy();
        host.Run(30);
        // The collider still exists, but its destroyed mesh must no longer supply any triangles,
        // which leaves only the ball.
        Assert.Equal(1, PhysicsScene.World.SolidShapeCount);
        Assert.True(ball.Transform.Position.Y < -1f, "with its mesh gone the ground no longer holds the ball");
    }

    [Fact]
    public void A_part_rolling_across_a_concave_mesh_of_many_triangles_reports_one_collision()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        var ground = new GameObject("Ground") { Tag = "Level" };
        ground.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Flat(40, 20f);
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(-8f, 0.32f, 0.1f), 0.3f);
        ball.Velocity = new Vector3(4f, 0f, 0.5f);
        ContactRecorder log = ball.Record();

        host.Run(150);

        Assert.True(ball.Transform.Position.X > 0f, $"the ball rolled across many triangles (x = {ball.Transform.Position.X})");
        // Passing from one triangle to the next must not count as a new collision, so the whole
        // ride from x = -8 to beyond 0 gives a single entry.
        Collision hit = Assert.Single(log.Collisions);
        Assert.Equal("Level", hit.GameObject.Tag);
    }

    [Fact]
    public void A_sphere_comes_to_rest_inside_a_concave_bowl()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        var bowl = new GameObject("Bowl");
        bowl.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Bowl(24, 6f, 0.3f);
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(1.5f, 3f, -1f), 0.3f);
        // Drag takes energy out of the ball, so it can settle within the 600 steps instead of
        // rolling to and fro.
        ball.Drag = 2f;
        ball.AngularDrag = 2f;

        host.Run(600);

        Vector3 p = ball.Transform.Position;
        // This is the horizontal distance from the bowl's axis, so the ball must have found the
        // bottom and not merely stopped on the slope.
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 0f, 0.2f);
        Assert.InRange(p.Y, 0.25f, 0.35f);
        Assert.True(ball.Velocity.Length() < 0.1f, $"still moving at {ball.Velocity}");
    }

    [Fact]
    public void A_triangle_mesh_is_solid_from_its_front_only()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        var ceiling = new GameObject("Ceiling");
        ceiling.Transform.Position = new Vector3(0f, 2f, 0f);
        ceiling.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Flat(4, 4f);
        Rigidbody ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.2f);
        // With no gravity the ball keeps its upward speed, so only the mesh at height 2 could stop
        // it. Other tests here rest balls on top of the same kind of mesh, which covers the solid
        // side.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 3f, 0f);
        host.Run(50);
        Assert.True(ball.Transform.Position.Y > 3f, "coming from behind, the ball passes through");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_convex_mesh_collider_on_a_simulated_body_rests_on_the_floor(float scale)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 2f * scale, 0f);
        crate.Transform.LocalScale = new Vector3(scale);
        MeshCollider collider = crate.AddComponent<MeshCollider>();
        collider.SharedMesh = TestMeshes.Cube();
        // A concave mesh on a body draws a warning, as a row of DegenerateColliders shows, so the
        // convex flag is set before the Rigidbody is added.
        collider.Convex = true;
        crate.AddComponent<Rigidbody>();

        host.Run(150);

        // The cube has sides of 1, so its centre rests at half the scale: 0.25, 0.5 or 1. The
        // tolerance is the same few centimetres for each scale.
        Assert.InRange(crate.Transform.Position.Y, 0.5f * scale - 0.02f, 0.5f * scale + 0.01f);
        Assert.Equal(0f, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void A_bar_turned_by_code_every_frame_knocks_a_resting_box_away_instead_of_passing_through_it()
    {
        using var engine = new EngineFixture();
        PhysicsScene.Floor();
        BoxCollider bar = PhysicsScene.StaticBox("Spinner", new Vector3(0f, 0.4f, 0f), new Vector3(4f, 0.5f, 0.3f));
        // At 1/60 s a frame this is 3 degrees per step, so the 120 steps below make one full turn
        // and the bar is sure to sweep past the box.
        bar.GameObject.AddComponent<Spin>().DegreesPerSecond = 180f;
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0.3f, 0.25f, 1.2f), new Vector3(0.5f, 0.5f, 0.5f));
        ContactRecorder log = box.Record();

        bool passedInside = false;
        for (int i = 0; i < 120; i++)
        {
            engine.Host.Step();
            // In the bar's own space the test for being inside stays simple while it turns: the
            // bar reaches 2 along X and 0.15 along Z from its centre. The X limit of 1.9 leaves
            // out the last stretch at each end.
            Vector3 local = bar.Transform.InverseTransformPoint(box.Transform.Position);
            passedInside |= MathF.Abs(local.X) < 1.9f && MathF.Abs(local.Z) < 0.15f;
        }

        Assert.False(passedInside, "the box's centre went inside the bar");
        Assert.Contains(log.Collisions, c => c.Collider == bar);
        float moved = Vector3.Distance(box.Transform.Position, new Vector3(0.3f, 0.25f, 1.2f));
        Assert.True(moved > 0.5f, $"the box moved only {moved} m");
        // The bar is moved through its transform, yet the contact must carry its speed. At half a
        // turn per second, a point 1.2 m from the axis moves at about 3.8 m/s, well above the
        // limit of 1.
        Assert.True(log.Collisions.First(c => c.Collider == bar).RelativeVelocity.Length() > 1f,
            "the bar hits the box at its own speed");
    }

    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; }

        /// <summary>
        /// Multiplying by the frame time keeps the turning rate the same whatever the length of a
        /// frame.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
    }
}
