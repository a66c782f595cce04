/*
 * Finds the lowest world-space height that a level's colliders reach, by taking the minimum over
 * them all. Boxes and meshes are measured by the transformed corners of their local bounds,
 * spheres and capsules by a radius or half height times the largest scale. The results are
 * estimates from bounds, so a rotated shape may be reported lower than it really reaches.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Tests.Robustness;

/// <summary>How far down a level's colliders reach, solid and trigger alike (game-over volumes included).</summary>
internal static class LevelExtent
{
    /// <summary>The lowest point of every collider under <paramref name="level"/>, in world space.</summary>
    public static float LowestPoint(GameObject level)
    {
        var colliders = new List<Collider>();
        level.GetComponentsInChildren(colliders, includeInactive: true);
        float lowest = float.PositiveInfinity;
        foreach (Collider collider in colliders)
        {
            lowest = MathF.Min(lowest, Lowest(collider));
        }

        // Infinity survives when the list was empty, so that case throws instead of returning a
        // height.
        return float.IsFinite(lowest) ? lowest : throw new InvalidOperationException($"level {level.Path} has no collider");
    }

    private static float Lowest(Collider collider)
    {
        Transform t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
                return LowestCorner(t, box.Center - (box.Size * 0.5f), box.Center + (box.Size * 0.5f));
            case MeshCollider { SharedMesh: { } mesh }:
                return LowestCorner(t, mesh.Bounds.Min, mesh.Bounds.Max);
            case SphereCollider sphere:
                return t.Position.Y - (sphere.Radius * MaxScale(t));
            // Taking the longer of half height and radius covers any rotation: height 2, radius
            // 0.5 and scale (1, 3, 1) reach 3 below the centre.
            case CapsuleCollider capsule:
                return t.TransformPoint(capsule.Center).Y - (MathF.Max(capsule.Height * 0.5f, capsule.Radius) * MaxScale(t));
            // A MeshCollider without a mesh also lands here; the displayed mesh stands in, or else
            // the bare position.
            default:
                return collider.GameObject.GetComponent<MeshFilter>()?.SharedMesh is { } shown
                    ? LowestCorner(t, shown.Bounds.Min, shown.Bounds.Max)
                    : t.Position.Y;
        }
    }

    private static float LowestCorner(Transform t, Vector3 min, Vector3 max)
    {
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose max for X, Y and Z: i = 5 gives max X, min Y, max Z.
            // Rotation can make any corner the lowest.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            lowest = MathF.Min(lowest, t.TransformPoint(corner).Y);
        }

        return lowest;
    }

    private static float MaxScale(Transform t)
    {
        // Mirrored axes have negative scale; (-2, 1, 1) must give 2, not 1.
        Vector3 s = Vector3.Abs(t.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
