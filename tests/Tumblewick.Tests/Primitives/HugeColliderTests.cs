/*
 * Drops a small ball onto a ground primitive in a headless host and reads its height afterwards to
 * tell whether the ground got a collision shape. Each row of Grounds carries a label, a callback
 * that builds the ground through Resize, and whether the ball should be held. The single test
 * takes the rows one at a time and checks the ball's height together with the warnings the fixture
 * has gathered.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// A primitive sized beyond what the physics engine's tree can hold gets no collision shape and one warning naming
/// its object, and the frames go on; an ordinary size under it still holds a falling ball.
/// </summary>
public sealed class HugeColliderTests
{
    public static TheoryData<string, Action<GameObject>, bool> Grounds => new()
    {
        { "sphere of radius 3e7", o => Resize(o.AddComponent<SpherePrimitive>(), p => p.Radius = 3e7f), false },
        { "disk of radius 1e8", o => Resize(o.AddComponent<DiskPrimitive>(), p => p.Radius = 1e8f), false },
        { "cube 1e18 wide", o => Resize(o.AddComponent<CubePrimitive>(), p => p.Width = 1e18f), false },
        { "cube 1e6 wide", o => Resize(o.AddComponent<CubePrimitive>(), p => p.Width = 1e6f), true },
        { "cube 4 wide", o => Resize(o.AddComponent<CubePrimitive>(), p => p.Width = 4f), true },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_collider_too_big_for_the_physics_gets_no_shape_and_one_warning_and_the_frames_go_on(
        string kind, Action<GameObject> makeGround, bool holds)
    {
        using var fx = new PrimitiveFixture();
        var host = new HeadlessHost(1f / 60f);
        var ground = new GameObject("Ground " + kind);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        makeGround(ground);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();

        // Ninety frames of 1/60 s make 1.5 s of simulated time, in which an unsupported ball must
        // drop from y = 1 to below -1.
        host.Run(90);

        float y = ball.Transform.Position.Y;
        if (holds)
        {
            Assert.True(y > 0f, $"{kind}: the ball fell through the ground (y = {y})");
            Assert.Empty(fx.Warnings);
        }
        else
        {
            Assert.True(y < -1f, $"{kind}: the ground should have no shape, yet the ball rests at y = {y}");
            string warning = Assert.Single(fx.Warnings, w => w.Contains("too large for the physics", StringComparison.Ordinal));
            Assert.Contains("Ground " + kind, warning, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The size is a plain field, so setting it rebuilds nothing; UpdatePrimitive has to follow
    /// before the mesh and collider take the new value.
    /// </summary>
    private static void Resize<T>(T primitive, Action<T> resize) where T : Primitive
    {
        resize(primitive);
        primitive.UpdatePrimitive();
    }
}
