using Tumblewick.Platform.Content;
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A closed cylinder on the y axis, centred on the origin: a flat top cap, a flat bottom cap and a wall of
/// <see cref="HeightSegments"/> bands, each part with its own vertices so the caps stay flat-shaded; the wall has
/// a texture seam on +x (u = 0 and u = 1). Explicit normals.
/// Collider: a mesh collider over a one-band cylinder with <see cref="ColliderDetails"/> × <see cref="Sides"/>
/// sides (at least 3). Each update gives the collider a new collision mesh and destroys the one this component
/// made before; a mesh the collider was given from elsewhere is left alone.
/// </summary>
public class CylinderPrimitive : Primitive
{
    public float ColliderDetails;
    public float Radius;
    public float Height;
    public int Sides;
    public int HeightSegments;

    public CylinderPrimitive()
    {
        ColliderDetails = 1f;
        Radius = 0.5f;
        Height = 1f;
        Sides = 12;
        HeightSegments = 1;
    }

    protected override void UpdateMeshFunc()
    {
        int s = Sides, k = HeightSegments;
        if (!CanBuild(Radius == 0f || Height == 0f, [(nameof(Radius), Radius), (nameof(Height), Height)],
                [(nameof(Sides), s, 1), (nameof(HeightSegments), k, 1)], (s + 1.0) * (k + 3.0)))
        {
            return;
        }

        var (positions, normals, uv, tris) = AllocateMesh((s + 1) * (k + 3), 6 * s * (k + 1));
        WriteMesh(positions, normals, uv, tris, Radius, Height, s, k);
        SetMesh("Cylinder", positions, uv, tris, normals);
    }

    protected override void UpdateColliderFunc()
    {
        MeshCollider collider = AttachCollider<MeshCollider>();
        ReplaceColliderMesh(collider, ColliderSideCount(out int n) ? ColliderMesh(n) : NewGeneratedMesh("CylinderCollider"));
    }

    private Mesh ColliderMesh(int n)
    {
        var positions = GC.AllocateUninitializedArray<Vector3>(4 * n + 4);
        var tris = GC.AllocateUninitializedArray<int>(12 * n);
        WriteCollider(positions, tris, Radius, Height, n);
        return NewColliderMesh("CylinderCollider", positions, tris);
    }

    /// <summary>
    /// The collider's side count, the truncated larger of 3 and ColliderDetails × Sides; false (collision mesh
    /// left empty, one warning per update) when the sizes or the factor are unusable or the mesh would be too big.
    /// </summary>
    private bool ColliderSideCount(out int n)
    {
        n = 0;
        if (!ColliderInputsUsable([(nameof(Radius), Radius), (nameof(Height), Height)], ColliderDetails))
        {
            return false;
        }

        float product = ColliderDetails * Sides;
        float sides = product > 3f ? product : 3f;
        if (!CheckColliderVertexCount(4.0 * sides + 4.0))
        {
            return false;
        }

        n = (int)sides;
        return true;
    }

    /// <summary>Fills the exact-size arrays of the visual cylinder: caps, then the wall rings from the bottom up.</summary>
    private static void WriteMesh(Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] tris,
        float radius, float height, int s, int k)
    {
        float h = height / 2f;
        int perRing = s + 1;
        int wall = 2 * s + 2;

        // The wall's first ring of normals doubles as the table of (cos φ, sin φ) for every other ring;
        // its last column closes the seam on the first one exactly.
        for (int o = 0; o < s; o++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * o / s);
            normals[wall + o] = new Vector3(cos, 0f, sin);
        }

        normals[wall + s] = normals[wall];

        positions[0] = new Vector3(0f, h, 0f);
        normals[0] = Vector3.UnitY;
        uv[0] = new Vector2(0.5f, 0.5f);
        int bottom = s + 1;
        positions[bottom] = new Vector3(0f, -h, 0f);
        normals[bottom] = -Vector3.UnitY;
        uv[bottom] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < s; i++)
        {
            Vector3 d = normals[wall + i];
            float x = radius * d.X, z = radius * d.Z;
            positions[i + 1] = new Vector3(x, h, z);
            normals[i + 1] = Vector3.UnitY;
            uv[i + 1] = new Vector2(0.5f + 0.5f * d.X, 0.5f + 0.5f * d.Z);

            // The bottom cap mirrors u so that, seen from below, the texture reads as on the top seen from above.
            positions[bottom + 1 + i] = new Vector3(x, -h, z);
            normals[bottom + 1 + i] = -Vector3.UnitY;
            uv[bottom + 1 + i] = new Vector2(0.5f - 0.5f * d.X, 0.5f + 0.5f * d.Z);
        }

        // u = o / S is the same on every ring: work it out on the first ring and copy it up.
        for (int o = 0; o <= s; o++)
        {
            uv[wall + o].X = (float)o / s;
        }

        float band = height / k;
        for (int t = 0; t <= k; t++)
        {
            float rise = band * t;
            float y = rise - h;
            float v = rise / height;
            int row = wall + t * perRing;
            for (int o = 0; o <= s; o++)
            {
                Vector3 d = normals[wall + o];
                positions[row + o] = new Vector3(radius * d.X, y, radius * d.Z);
                normals[row + o] = d;
                uv[row + o] = new Vector2(uv[wall + o].X, v);
            }
        }

        WriteTriangles(tris, s, k);
    }

    /// <summary>Fills the collision cylinder of <paramref name="n"/> sides: top fan, bottom fan, one wall band.</summary>
    private static void WriteCollider(Vector3[] positions, int[] tris, float radius, float height, int n)
    {
        float h = height / 2f;
        int bottom = n + 1, ring0 = 2 * n + 2, ring1 = 3 * n + 3;
        positions[0] = new Vector3(0f, h, 0f);
        positions[bottom] = new Vector3(0f, -h, 0f);
        for (int w = 0; w < n; w++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * w / n);
            float x = radius * cos, z = radius * sin;
            positions[1 + w] = new Vector3(x, h, z);
            positions[bottom + 1 + w] = new Vector3(x, -h, z);
            positions[ring0 + w] = new Vector3(x, -h, z);
            positions[ring1 + w] = new Vector3(x, h, z);
        }

        positions[ring0 + n] = positions[ring0];
        positions[ring1 + n] = positions[ring1];

        WriteTriangles(tris, n, 1);
    }

    /// <summary>
    /// The triangles of an <paramref name="s"/>-sided cylinder laid out as the visual one is: top fan, bottom fan,
    /// then <paramref name="k"/> wall bands of s + 1 vertices a ring. The collider is the one-band case.
    /// </summary>
    private static void WriteTriangles(int[] tris, int s, int k)
    {
        int bottom = s + 1;
        int wall = 2 * s + 2;
        int perRing = s + 1;
        int n = 0;
        for (int l = 1; l < s; l++)
        {
            n = Tri(tris, n, 0, l + 1, l);
        }

        n = Tri(tris, n, 0, 1, s);
        for (int m = 0; m < s - 1; m++)
        {
            n = Tri(tris, n, bottom, bottom + 1 + m, bottom + 2 + m);
        }

        n = Tri(tris, n, bottom, 2 * s + 1, bottom + 1);
        for (int t = 0; t < k; t++)
        {
            int a = wall + t * perRing;
            for (int u = 0; u < s; u++, a++)
            {
                int b = a + perRing;
                n = Tri(tris, n, a, b + 1, a + 1);
                n = Tri(tris, n, b + 1, a, b);
            }
        }
    }
}
