/*
 * Turns a local radius and centre into one Jitter sphere in body space, or returns the reason no
 * shape was added.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewick.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> centred at <see cref="Center"/>; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    internal override string? BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Mirrored axes count by size: radius 0.5 at scale (1, -3, 2) gives 1.5.
        Vector3 s = Vector3.Abs(frame.Scale);
        float radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // Tested before the size, because a NaN radius would pass the comparison below.
        if (!float.IsFinite(radius) || !JitterConvert.IsFinite(_center))
        {
            return $"sphere radius {Show(_radius)} or centre {Show(_center)} is not a finite number; the collider has no shape";
        }

        if (radius <= 1e-6f)
        {
            return $"sphere radius {Show(_radius)} is not positive; the collider has no shape";
        }

        // A sphere looks the same however it is turned, so only its centre is mapped.
        into.Add(ShapeFrame.Place(new SphereShape(radius), frame.Point(_center), Quaternion.Identity));
        return null;
    }
}
