using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// Where a collider sits in the space of the body it belongs to: its local space (scale included) mapped into the
/// body's frame, shifted so the body origin is the centre of mass. Built when shapes are (re)built, never per step.
/// </summary>
internal readonly struct ShapeFrame
{
    /// <summary>The smallest thickness a flat collider gets, in metres.</summary>
    public const float MinThickness = 0.01f;

    public ShapeFrame(Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, Vector3 shift, bool allowConcave)
    {
        ToFrame = toFrame;
        Rotation = rotation;
        Scale = scale;
        Shift = shift;
        AllowConcave = allowConcave;
    }

    /// <summary>Collider-local point (scaled) to body space before the shift.</summary>
    public Matrix4x4 ToFrame { get; }

    /// <summary>The collider's rotation relative to the body frame.</summary>
    public Quaternion Rotation { get; }

    /// <summary>The collider's world scale.</summary>
    public Vector3 Scale { get; }

    /// <summary>Added after <see cref="ToFrame"/>; minus the body's centre of mass.</summary>
    public Vector3 Shift { get; }

    /// <summary>Triangle meshes are allowed (static and kinematic bodies only).</summary>
    public bool AllowConcave { get; }

    /// <summary>Maps a collider-local point into body space.</summary>
    public Vector3 Point(Vector3 local) => Vector3.Transform(local, ToFrame) + Shift;

    /// <summary>A convex shape centred at <paramref name="center"/> (body space) and turned by <paramref name="rotation"/>.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 center, Quaternion rotation)
    {
        bool moved = center.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!moved && !turned)
        {
            return shape;
        }

        JMatrix m = turned ? JMatrix.CreateFromQuaternion(rotation.ToJ()) : JMatrix.Identity;
        JVector t = center.ToJ();
        return new TransformedShape(shape, t, m);
    }
}
