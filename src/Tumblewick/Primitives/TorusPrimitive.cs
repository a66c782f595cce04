using Tumblewick.Platform.Content;
using System.Buffers;
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A ring torus in the xz plane around the y axis, centred on the origin: one grid of <see cref="Sides"/> + 1 rows
/// around the tube by <see cref="Segments"/> + 2 columns around the ring. The grid runs one step past closing in
/// both directions, so the last rows and columns lie exactly on the first band, and the tube has Sides − 1 distinct
/// divisions. Explicit normals.
/// Collider: a mesh collider over a grid of the same form at <see cref="ColliderDetails"/> × the counts (at least
/// 4 each); with the defaults it has exactly the visual positions. Each update gives the collider a new collision
/// mesh and destroys the one this component made before.
/// </summary>
public class TorusPrimitive : Primitive
{
    public float ColliderDetails;
    public float OuterRadius;
    public float InnerRadius;
    public int Sides;
    public int Segments;

    public TorusPrimitive()
    {
        ColliderDetails = 1f;
        OuterRadius = 1f;
        InnerRadius = 0.5f;
        Sides = 12;
        Segments = 12;
    }

    protected override void UpdateMeshFunc()
    {
        int s = Sides, g = Segments;

        // A ring whose hole closes up (inner radius not below the outer) makes no mesh; unusable radii still warn.
        bool empty = OuterRadius == 0f || InnerRadius == 0f
            || (IsUsableSize(OuterRadius) && IsUsableSize(InnerRadius) && !(InnerRadius < OuterRadius));
        if (!CanBuild(empty, [(nameof(OuterRadius), OuterRadius), (nameof(InnerRadius), InnerRadius)],
                [(nameof(Sides), s, 2), (nameof(Segments), g, 1)], (s + 1.0) * (g + 2.0)))
        {
            return;
        }

        var (positions, normals, uv, tris) = AllocateMesh((s + 1) * (g + 2), 6 * s * (g + 1));
        WriteGrid(positions, normals, uv, OuterRadius, InnerRadius, s + 1, g + 2, s - 1, g);
        WriteTriangles(tris, s + 1, g + 2);
        SetMesh("Torus", positions, uv, tris, normals);
    }

    protected override void UpdateColliderFunc()
    {
        MeshCollider collider = AttachCollider<MeshCollider>();
        ReplaceColliderMesh(collider, ColliderCounts(out int n, out int m) ? ColliderMesh(n, m) : NewGeneratedMesh("TorusCollider"));
    }

    private Mesh ColliderMesh(int n, int m)
    {
        var positions = GC.AllocateUninitializedArray<Vector3>((m + 1) * (n + 1));
        var tris = GC.AllocateUninitializedArray<int>(6 * n * m);
        WriteGrid(positions, null, null, OuterRadius, InnerRadius, m + 1, n + 1, m - 1, n - 1);
        WriteTriangles(tris, m + 1, n + 1);
        return NewColliderMesh("TorusCollider", positions, tris);
    }

    /// <summary>
    /// The collider's grid: n columns from ColliderDetails × (Segments + 1), m rows from ColliderDetails × Sides,
    /// each truncated and at least 4. False (collision mesh left empty, one warning per update) when the radii or
    /// the factor are unusable or the grid would be too big.
    /// </summary>
    private bool ColliderCounts(out int n, out int m)
    {
        n = m = 0;
        if (!ColliderInputsUsable([(nameof(OuterRadius), OuterRadius), (nameof(InnerRadius), InnerRadius)], ColliderDetails))
        {
            return false;
        }

        // Segments + 1 in float, not int: Segments may be int.MaxValue.
        float columns = ColliderDetails * ((float)Segments + 1f), rows = ColliderDetails * Sides;
        columns = columns > 4f ? columns : 4f;
        rows = rows > 4f ? rows : 4f;
        if (!CheckColliderVertexCount((rows + 1.0) * (columns + 1.0)))
        {
            return false;
        }

        n = (int)columns;
        m = (int)rows;
        return true;
    }

    /// <summary>
    /// Writes a rows × columns torus grid: row i at tube angle 2π·i / <paramref name="rowDivisor"/>, column j at ring
    /// angle 2π·j / <paramref name="columnDivisor"/>, both taken within the first turn so the rows and columns past it
    /// are exact copies of the first ones (an overlap a rounding error apart flickers). Normals and UVs are written when their arrays are given. The
    /// visual mesh and the collider share this, so with equal counts their positions are bit for bit the same.
    /// </summary>
    private static void WriteGrid(Vector3[] positions, Vector3[]? normals, Vector2[]? uv,
        float outer, float inner, int rows, int columns, int rowDivisor, int columnDivisor)
    {
        // Per column: cos θ, sin θ, cos θ·Ro, cos θ·Ri, sin θ·Ro, sin θ·Ri, u.
        const int Stride = 7;
        float[] ring = ArrayPool<float>.Shared.Rent(Stride * columns);
        for (int j = 0; j < columns; j++)
        {
            // Angles wrap to the first turn, so the repeated columns copy the first ones bit for bit.
            (float sin, float cos) = MathF.SinCos(MathF.Tau * (j % columnDivisor) / columnDivisor);
            int at = Stride * j;
            ring[at] = cos;
            ring[at + 1] = sin;
            ring[at + 2] = cos * outer;
            ring[at + 3] = cos * inner;
            ring[at + 4] = sin * outer;
            ring[at + 5] = sin * inner;
            ring[at + 6] = (float)j / columnDivisor;
        }

        int vertex = 0;
        for (int i = 0; i < rows; i++)
        {
            (float sinPhi, float cosPhi) = MathF.SinCos(MathF.Tau * (i % rowDivisor) / rowDivisor);
            float y = sinPhi * inner;
            float v = (float)i / rowDivisor;
            for (int j = 0, at = 0; j < columns; j++, at += Stride, vertex++)
            {
                positions[vertex] = new Vector3(ring[at + 2] + cosPhi * ring[at + 3], y, ring[at + 4] + cosPhi * ring[at + 5]);
                if (normals is not null)
                {
                    normals[vertex] = new Vector3(ring[at] * cosPhi, sinPhi, ring[at + 1] * cosPhi);
                }

                if (uv is not null)
                {
                    uv[vertex] = new Vector2(ring[at + 6], v);
                }
            }
        }

        ArrayPool<float>.Shared.Return(ring);
    }

    /// <summary>Two triangles for every cell of a rows × columns grid, row by row.</summary>
    private static void WriteTriangles(int[] tris, int rows, int columns)
    {
        int t = 0;
        for (int i = 0; i < rows - 1; i++)
        {
            int b = i * columns + 1;
            for (int k = 1; k < columns; k++, b++)
            {
                int c = b + columns;
                tris[t] = b - 1;
                tris[t + 1] = c - 1;
                tris[t + 2] = b;
                tris[t + 3] = b;
                tris[t + 4] = c - 1;
                tris[t + 5] = c;
                t += 6;
            }
        }
    }
}
