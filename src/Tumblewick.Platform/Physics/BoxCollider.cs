using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// A box of full size <see cref="Size"/> centred at <see cref="Center"/> in the object's space. A flat box (one zero
/// side, as planes and disks have) gets a thickness of 1 cm; a negative side counts as its absolute value.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    internal override string? BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3 scaled = _size * frame.Scale;
        if (!JitterConvert.IsFinite(scaled) || !JitterConvert.IsFinite(_center))
        {
            return $"box size {Show(_size)} or centre {Show(_center)} is not a finite number; the collider has no shape";
        }

        string? warning = _size.X < 0 || _size.Y < 0 || _size.Z < 0
            ? $"box size {Show(_size)} is negative; using its absolute value"
            : null;
        scaled = Vector3.Abs(scaled);
        int flat = (scaled.X <= 1e-6f ? 1 : 0) + (scaled.Y <= 1e-6f ? 1 : 0) + (scaled.Z <= 1e-6f ? 1 : 0);
        if (flat >= 2)
        {
            return $"box size {Show(_size)} has no area; the collider has no shape";
        }

        scaled = Vector3.Max(scaled, new Vector3(ShapeFrame.MinThickness));
        into.Add(ShapeFrame.Place(new BoxShape(scaled.X, scaled.Y, scaled.Z), frame.Point(_center), frame.Rotation));
        return warning;
    }
}
