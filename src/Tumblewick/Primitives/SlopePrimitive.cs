using System.Numerics;

namespace Tumblewick.Primitives;

/// <summary>
/// A wedge (ramp) centred on the origin in x and z and standing on y = 0: a bottom, a slope climbing from the −z
/// edge to the top of a vertical back wall at +z, and two triangular side walls. Faces share no vertices, so the
/// recalculated normals are flat per face. <see cref="LengthSegments"/> sets the bands of the slope, the back
/// wall and the side walls alike.
/// Collider: a convex mesh collider over the six corner points. Each update gives the collider a new collision
/// mesh and destroys the one this component made before.
/// </summary>
public class SlopePrimitive : Primitive
{
    public float Width;
    public float Length;
    public float Height;
    public int WidthSegments;
    public int LengthSegments;

    public SlopePrimitive()
    {
        Width = 1f;
        Length = 1f;
        Height = 1f;
        WidthSegments = 1;
        LengthSegments = 1;
    }

    protected override void UpdateMeshFunc()
    {
        int p = WidthSegments, m = LengthSegments;
        if (!CanBuild(Width == 0f || Length == 0f || Height == 0f,
                [(nameof(Width), Width), (nameof(Length), Length), (nameof(Height), Height)],
                [(nameof(WidthSegments), p, 1), (nameof(LengthSegments), m, 1)],
                3.0 * (p + 1.0) * (m + 1.0) + (m + 1.0) * (m + 2.0)))
        {
            return;
        }

        var (positions, _, uv, tris) = AllocateMesh(3 * (p + 1) * (m + 1) + (m + 1) * (m + 2), m * (18 * p + 6 * m), withNormals: false);
        WriteMesh(positions, uv, tris, Width, Length, Height, p, m);
        SetMesh("Slope", positions, uv, tris, []);
    }

    /// <summary>The six corner points: the bottom, then the top edge of the back wall.</summary>
    protected override void UpdateColliderFunc()
    {
        float hw = Width / 2f, hl = Length / 2f;
        AttachConvexCollider("SlopeCollider", [(nameof(Width), Width), (nameof(Length), Length), (nameof(Height), Height)],
        [
            new Vector3(-hw, 0f, -hl),
            new Vector3(hw, 0f, -hl),
            new Vector3(hw, 0f, hl),
            new Vector3(-hw, 0f, hl),
            new Vector3(hw, Height, hl),
            new Vector3(-hw, Height, hl),
        ], [0, 1, 2, 2, 3, 0, 0, 4, 1, 0, 5, 4, 4, 3, 2, 4, 5, 3, 0, 3, 5, 1, 4, 2]);
    }

    /// <summary>Fills the exact-size arrays: bottom, slope and back grids, then the +x and −x staircases.</summary>
    private static void WriteMesh(Vector3[] positions, Vector2[] uv, int[] tris,
        float width, float length, float height, int p, int m)
    {
        float halfW = width / 2f, halfL = length / 2f;
        float stepW = width / p, stepL = length / m, stepH = height / m;
        int cols = p + 1;
        int grid = cols * (m + 1);
        int slope = grid, back = 2 * grid;

        // x and u of a column are the same on every row: work them out once, in the bottom's first row.
        for (int c = 0; c < cols; c++)
        {
            positions[c].X = stepW * c - halfW;
            uv[c].X = (float)c / p;
        }

        for (int r = 0; r <= m; r++)
        {
            float rv = (float)r / m;
            float y = stepH * r;
            float z = stepL * r - halfL;
            int row = r * cols;
            for (int c = 0; c < cols; c++)
            {
                float x = positions[c].X, u = uv[c].X;
                positions[row + c] = new Vector3(x, 0f, z);
                uv[row + c] = new Vector2(u, 1f - rv);
                positions[slope + row + c] = new Vector3(x, y, z);
                uv[slope + row + c] = new Vector2(u, rv);
                positions[back + row + c] = new Vector3(x, y, halfL);
                uv[back + row + c] = new Vector2(1f - u, rv);
            }
        }

        int plusX = 3 * grid;
        int minusX = plusX + (m + 1) * (m + 2) / 2;
        int i = 0;
        for (int r = 0; r <= m; r++)
        {
            float y = stepH * r;
            float rv = (float)r / m;
            for (int v = 0; v <= m - r; v++, i++)
            {
                float z = halfL - stepL * v;
                float u = (float)v / m;

                // Negative u on the +x wall keeps the texture unmirrored there, seen from outside.
                positions[plusX + i] = new Vector3(halfW, y, z);
                uv[plusX + i] = new Vector2(-u, rv);
                positions[minusX + i] = new Vector3(-halfW, y, z);
                uv[minusX + i] = new Vector2(u, rv);
            }
        }

        int n = 0;
        for (int r = 0; r < m; r++)
        {
            for (int c = 0; c < p; c++)
            {
                int a = r * cols + c, b = a + cols;
                n = Tri(tris, n, b, a, a + 1);
                n = Tri(tris, n, b + 1, b, a + 1);
            }
        }

        for (int r = 0; r < m; r++)
        {
            for (int c = 0; c < p; c++)
            {
                int a = slope + r * cols + c, b = a + cols;
                n = Tri(tris, n, a, b + 1, a + 1);
                n = Tri(tris, n, a, b, b + 1);
            }
        }

        for (int r = 0; r < m; r++)
        {
            for (int c = 0; c < p; c++)
            {
                int a = back + r * cols + c, b = a + cols;
                n = Tri(tris, n, b + 1, b, a + 1);
                n = Tri(tris, n, b, a, a + 1);
            }
        }

        // Side walls: row l has M − l steps; each step is a lower triangle, and all but the last an upper one too.
        for (int l = 0, first = plusX; l < m; first += m + 1 - l, l++)
        {
            int q = first + m + 1 - l, steps = m - l;
            for (int s = 0; s < steps; s++)
            {
                if (s < steps - 1)
                {
                    n = Tri(tris, n, q + s + 1, q + s, first + s + 1);
                }

                n = Tri(tris, n, first + s, first + s + 1, q + s);
            }
        }

        for (int l = 0, first = minusX; l < m; first += m + 1 - l, l++)
        {
            int q = first + m + 1 - l, steps = m - l;
            for (int s = 0; s < steps; s++)
            {
                if (s < steps - 1)
                {
                    n = Tri(tris, n, q + s + 1, first + s + 1, q + s);
                }

                n = Tri(tris, n, first + s + 1, first + s, q + s);
            }
        }
    }
}
