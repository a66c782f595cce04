using System.Numerics;

namespace Tumblewick.Platform.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    public Vector3 Center { get; set; }
}
