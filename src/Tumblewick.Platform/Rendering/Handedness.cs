using System.Numerics;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// The one place where the game's left-handed frame (+x right, +y up, +z forward, clockwise front faces) meets
/// OpenGL's right-handed one: everything is reflected through z = 0. Reflecting both the data and the transforms
/// gives the same picture, not a mirrored one; only the winding flips, because a reflection turns clockwise
/// triangles counter-clockwise and raylib culls clockwise ones.
/// Texture rows are stored top row first, so UV v (0 at the bottom) is flipped here too.
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A tangent's xyz is a direction; its w (bitangent sign) flips with the reflection.</summary>
    public static Vector4 Tangent(Vector4 t) => new(t.X, t.Y, -t.Z, -t.W);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>The triangle (a, b, c) as raylib wants it: same triangle, opposite winding.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);

    /// <summary>
    /// A left-handed local-to-world matrix (System.Numerics row-vector layout) as a raylib matrix for data
    /// converted by <see cref="Point"/>: S·M·S with S = diag(1, 1, -1), transposed into raylib's layout.
    /// </summary>
    public static Matrix4x4 WorldMatrix(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    /// <summary>Camera placement in raylib's frame from a left-handed position and rotation.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        Vector3 p = Point(position);
        Vector3 forward = Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        Vector3 up = Direction(Vector3.Transform(Vector3.UnitY, rotation));
        return (p, p + forward, up);
    }
}
