/*
 * Turns a radius, height, axis and centre into one Jitter shape in body space. Each setter goes
 * through SetShapeValue, so a changed value marks the shape dirty, and BuildShapes later reads the
 * fields afresh. BuildShapes scales the values, rejects those that cannot make a shape, then adds
 * either a sphere or a capsule turned onto the chosen axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z)
/// of the object. One no taller than its diameter is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    public int Direction
    {
        get => _direction;
        set => SetShapeValue(ref _direction, value);
    }

    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    internal override string? BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        string? warning = null;
        int axis = _direction;
        if (axis is < 0 or > 2)
        {
            warning = $"capsule direction {axis} is not 0, 1 or 2; using 1 (y)";
            axis = 1;
        }

        Vector3 s = Vector3.Abs(frame.Scale);
        // A capsule's cross-section stays round, so the larger of the two scales across the axis
        // sets the radius. With axis 1, radius 0.5 and scale (1, 1, 3), the radius becomes 1.5.
        float across = axis switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        float radius = _radius * across;
        float height = _height * JitterConvert.Component(s, axis);
        if (!float.IsFinite(radius) || !float.IsFinite(height) || !JitterConvert.IsFinite(_center))
        {
            return $"capsule radius {Show(_radius)}, height {Show(_height)} or centre {Show(_center)} is not a finite number; the collider has no shape";
        }

        if (radius <= 1e-6f)
        {
            return $"capsule radius {Show(_radius)} is not positive; the collider has no shape";
        }

        Vector3 center = frame.Point(_center);
        // CapsuleShape takes the length between the cap centres, not the total height. Height 2
        // with radius 0.5 gives 1; with radius 1.5 it gives -1, which falls to the sphere below.
        float length = height - 2f * radius;
        if (length <= 1e-5f)
        {
            into.Add(ShapeFrame.Place(new SphereShape(radius), center, Quaternion.Identity));
            return warning;
        }

        // Jitter's capsule runs along its local +y.
        Quaternion toAxis = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            1 => Quaternion.Identity,
            _ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        };
        // The right-hand rotation acts first: toAxis turns +y onto the chosen axis, then the
        // frame's rotation carries it into body space.
        into.Add(ShapeFrame.Place(new CapsuleShape(radius, length), center, Quaternion.Normalize(frame.Rotation * toAxis)));
        return warning;
    }
}
