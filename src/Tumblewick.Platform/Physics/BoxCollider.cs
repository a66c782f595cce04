using System.Numerics;

namespace Tumblewick.Platform.Physics;

/// <summary>A box of full size <see cref="Size"/> centred at <see cref="Center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }
}
