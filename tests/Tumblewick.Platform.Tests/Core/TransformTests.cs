/*
 * Checks how Transform turns angles into orientation and carries a pose down the hierarchy. xUnit
 * builds a new instance of the class for each case, so each one gets its own engine fixture,
 * disposed at the end. The tests set a pose through one member and read it back through another,
 * such as angles in and Forward out. AssertClose absorbs the rounding of the trigonometry.
 */
using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 300, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 270, 0)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var t = new GameObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Vector3 back = t.LocalEulerAngles;

        // A quaternion and its negation are the same rotation, so a dot product near either 1 or
        // -1 passes. This check is also what covers z, which is not compared directly below.
        Assert.True(Quaternion.Dot(EulerMath.FromEuler(back), t.LocalRotation) is > 0.9999f or < -0.9999f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x()
    {
        var t = new GameObject("yaw").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertClose(Vector3.UnitX, t.Forward);
        // A positive quarter turn about y takes +z to +x, and therefore +x to -z.
        AssertClose(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void Rotate_turns_about_the_local_axis()
    {
        var t = new GameObject("r").Transform;
        t.EulerAngles = new Vector3(0, 0, 90);
        t.Rotate(Vector3.UnitY, 90f);
        // Local up is world -x after the roll; a turn about it keeps up there.
        AssertClose(-Vector3.UnitX, t.Up);
        // Forward starts at +z, and a quarter turn about world -x lifts it to +y. A turn about
        // world y would have given +x instead.
        AssertClose(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Children_follow_when_the_parent_moves_and_turns()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        var grandchild = new GameObject("g").Transform;
        grandchild.SetParent(child, keepWorldPose: false);
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        // Read before the parent moves, because from here on nothing touches the grandchild
        // itself: a changed version can only come from its ancestors.
        long before = grandchild.Version;

        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);

        AssertClose(new Vector3(12, 0, 0), child.Position);
        // In the parent's space the grandchild sits at (1, 0, 2). The yaw makes that (2, 0, -1),
        // and adding the parent's (10, 0, 0) gives (12, 0, -1).
        AssertClose(new Vector3(12, 0, -1), grandchild.Position);
        Assert.NotEqual(before, grandchild.Version);
        Assert.Equal("p/c/g", grandchild.GameObject.Path);
    }

    [Fact]
    public void Translate_moves_along_local_axes()
    {
        var t = new GameObject("m").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 3));
        AssertClose(new Vector3(3, 0, 0), t.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
