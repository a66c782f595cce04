using Tumblewick.Platform.Content;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Scenery;

/// <summary>
/// Finds, once per level, the pieces that stand on or against a larger one (a crate on the floor, a wall rising from
/// it, a pole on a wall) and gives each the height of that contact, so the renderer darkens its sides there.
/// Moving bodies and pieces with nothing beneath them are left alone.
/// </summary>
public static class ContactShading
{
    // How far below a piece's foot a supporting top may lie, and how far above it (a wall sunk into the floor).
    private const float Below = 0.06f;
    private const float Above = 0.6f;
    private const float Overlap = 0.05f;

    public static void Apply(GameObject root, float shade, float reach)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var boxes = new List<(MeshRenderer Renderer, Vector3 Min, Vector3 Max)>(renderers.Count);
        foreach (MeshRenderer r in renderers)
        {
            if (r.GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 } mesh && !Moves(r.Transform))
            {
                (Vector3 min, Vector3 max) = WorldBox(mesh.Bounds, r.Transform.LocalToWorldMatrix);
                boxes.Add((r, min, max));
            }
        }

        foreach ((MeshRenderer piece, Vector3 min, Vector3 max) in boxes)
        {
            float footprint = (max.X - min.X) * (max.Z - min.Z);
            float best = float.NegativeInfinity;
            foreach ((MeshRenderer other, Vector3 oMin, Vector3 oMax) in boxes)
            {
                bool supports = other != piece
                    && oMax.Y >= min.Y - Below && oMax.Y <= min.Y + Above && oMax.Y < max.Y
                    && oMin.X < max.X + Overlap && oMax.X > min.X - Overlap
                    && oMin.Z < max.Z + Overlap && oMax.Z > min.Z - Overlap
                    && (oMax.X - oMin.X) * (oMax.Z - oMin.Z) >= footprint;
                if (supports && oMax.Y > best)
                {
                    best = oMax.Y;
                }
            }

            if (best > float.NegativeInfinity)
            {
                piece.ContactHeight = best;
                piece.ContactShade = shade;
                piece.ContactReach = reach;
            }
        }
    }

    private static bool Moves(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Rigidbody>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(Bounds local, Matrix4x4 world)
    {
        Vector3 lo = local.Center - (local.Size * 0.5f), hi = local.Center + (local.Size * 0.5f);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), world);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }

        return (min, max);
    }
}
