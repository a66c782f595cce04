/*
 * Copies vectors and quaternions component by component between the two libraries, and gives
 * colliders a finite-number test and access to a component by axis index.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Tumblewick.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 math types; both share the same layout and conventions.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// An axis other than 0 or 1 reads Z, so callers must bring it into range first.
    /// </summary>
    public static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
