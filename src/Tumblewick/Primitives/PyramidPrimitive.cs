using System.Numerics;

namespace Tumblewick.Primitives;

/// <summary>
/// A four-sided pyramid standing on the plane y = 0 with its apex at (0, <see cref="Height"/>, 0); each side is cut
/// into <see cref="HeightSegments"/> bands, the last one a single triangle up to the apex. No two faces share a
/// vertex, so the recalculated normals are flat per face. Each side carries the texture as a triangle: base edge
/// u 0…1 at v = 0, apex at (0.5, 1).
/// Collider: a convex mesh collider over the five corner points. Each update gives the collider a new collision
/// mesh and destroys the one this component made before.
/// </summary>
public class PyramidPrimitive : Primitive
{
    public float Width;
    public float Length;
    public float Height;
    public int HeightSegments;

    public PyramidPrimitive()
    {
        Width = 1f;
        Length = 1f;
        Height = 1f;
        HeightSegments = 1;
    }

    protected override void UpdateMeshFunc()
    {
        int k = HeightSegments;
        if (!CanBuild(Width == 0f || Length == 0f || Height == 0f,
                [(nameof(Width), Width), (nameof(Length), Length), (nameof(Height), Height)],
                [(nameof(HeightSegments), k, 1)], 8.0 * k + 8.0))
        {
            return;
        }

        var (positions, _, uv, tris) = AllocateMesh(8 * k + 8, 24 * k - 6, withNormals: false);
        WriteMesh(positions, uv, tris, Width, Length, Height, k);
        SetMesh("Pyramid", positions, uv, tris, []);
    }

    /// <summary>The five corner points: the base, then the apex.</summary>
    protected override void UpdateColliderFunc()
    {
        float hw = Width / 2f, hl = Length / 2f;
        AttachConvexCollider("PyramidCollider", [(nameof(Width), Width), (nameof(Length), Length), (nameof(Height), Height)],
        [
            new Vector3(-hw, 0f, -hl),
            new Vector3(-hw, 0f, hl),
            new Vector3(hw, 0f, hl),
            new Vector3(hw, 0f, -hl),
            new Vector3(0f, Height, 0f),
        ], [3, 2, 1, 1, 0, 3, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4]);
    }

    /// <summary>Fills the exact-size arrays: base corners, four apex copies, then faces +z, −z, +x, −x level by level.</summary>
    private static void WriteMesh(Vector3[] positions, Vector2[] uv, int[] tris, float width, float length, float height, int k)
    {
        float halfW = width / 2f, halfL = length / 2f;
        positions[0] = new Vector3(-halfW, 0f, -halfL);
        positions[1] = new Vector3(-halfW, 0f, halfL);
        positions[2] = new Vector3(halfW, 0f, halfL);
        positions[3] = new Vector3(halfW, 0f, -halfL);
        uv[0] = new Vector2(0f, 0f);
        uv[1] = new Vector2(1f, 0f);
        uv[2] = new Vector2(1f, 1f);
        uv[3] = new Vector2(0f, 1f);
        var apex = new Vector3(0f, height, 0f);
        for (int i = 4; i < 8; i++)
        {
            positions[i] = apex;
            uv[i] = new Vector2(0.5f, 1f);
        }

        int f1 = 8, f2 = 8 + 2 * k, f3 = 8 + 4 * k, f4 = 8 + 6 * k;
        float step = height / k;
        for (int s = 0; s < k; s++)
        {
            float t = (float)s / k;
            float y = step * s;
            float hw = halfW - halfW * t;
            float hl = halfL - halfL * t;
            float inner = t / 2f, outer = 1f - t / 2f;
            int o = 2 * s;
            positions[f1 + o] = new Vector3(-hw, y, hl);
            positions[f1 + o + 1] = new Vector3(hw, y, hl);
            uv[f1 + o] = new Vector2(outer, t);
            uv[f1 + o + 1] = new Vector2(inner, t);
            positions[f2 + o] = new Vector3(-hw, y, -hl);
            positions[f2 + o + 1] = new Vector3(hw, y, -hl);
            uv[f2 + o] = new Vector2(inner, t);
            uv[f2 + o + 1] = new Vector2(outer, t);
            positions[f3 + o] = new Vector3(hw, y, -hl);
            positions[f3 + o + 1] = new Vector3(hw, y, hl);
            uv[f3 + o] = new Vector2(inner, t);
            uv[f3 + o + 1] = new Vector2(outer, t);
            positions[f4 + o] = new Vector3(-hw, y, -hl);
            positions[f4 + o + 1] = new Vector3(-hw, y, hl);
            uv[f4 + o] = new Vector2(outer, t);
            uv[f4 + o + 1] = new Vector2(inner, t);
        }

        int n = 0;
        n = Tri(tris, n, 3, 2, 1);
        n = Tri(tris, n, 1, 0, 3);

        // Each face: its bands bottom up, then the top triangle to its own apex copy. The faces mirror each
        // other, so each has its own pair of band triangles to stay clockwise from outside.
        for (int g = f1, p = f1 + 2 * (k - 1); g < p; g += 2)
        {
            n = Tri(tris, n, g + 2, g, g + 1);
            n = Tri(tris, n, g + 3, g + 2, g + 1);
        }

        n = Tri(tris, n, f1 + 2 * (k - 1), f1 + 2 * (k - 1) + 1, 4);
        for (int g = f2, p = f2 + 2 * (k - 1); g < p; g += 2)
        {
            n = Tri(tris, n, g + 3, g + 1, g);
            n = Tri(tris, n, g, g + 2, g + 3);
        }

        n = Tri(tris, n, f2 + 2 * (k - 1) + 1, f2 + 2 * (k - 1), 5);
        for (int g = f3, p = f3 + 2 * (k - 1); g < p; g += 2)
        {
            n = Tri(tris, n, g, g + 2, g + 3);
            n = Tri(tris, n, g + 3, g + 1, g);
        }

        n = Tri(tris, n, f3 + 2 * (k - 1) + 1, f3 + 2 * (k - 1), 6);
        for (int g = f4, p = f4 + 2 * (k - 1); g < p; g += 2)
        {
            n = Tri(tris, n, g + 1, g + 3, g + 2);
            n = Tri(tris, n, g + 2, g, g + 1);
        }

        Tri(tris, n, f4 + 2 * (k - 1), f4 + 2 * (k - 1) + 1, 7);
    }
}
