using System.Numerics;

namespace Tumblewick.Platform.Physics;

/// <summary>Where a cast met a collider. Valid until the next physics step; do not keep the collider past its scene.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
