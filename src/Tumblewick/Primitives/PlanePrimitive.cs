using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A flat grid in the xz plane at y = 0 facing +y (single-sided), laid out like the top face of the box:
/// u along +x, v along +z. Collider: a box of zero height.
/// </summary>
public class PlanePrimitive : Primitive
{
    public float Width;
    public float Length;
    public int WidthSegments;
    public int LengthSegments;

    public PlanePrimitive()
    {
        Width = 1f;
        Length = 1f;
        WidthSegments = 1;
        LengthSegments = 1;
    }

    protected override void UpdateMeshFunc()
    {
        int w = WidthSegments, l = LengthSegments;
        if (!CanBuild(Width == 0f || Length == 0f, [(nameof(Width), Width), (nameof(Length), Length)],
                [(nameof(WidthSegments), w, 1), (nameof(LengthSegments), l, 1)], (w + 1.0) * (l + 1.0)))
        {
            return;
        }

        mMesh.Name = "Plane";
        int a = w + 1, b = l + 1;
        var (positions, _, uv, tris) = AllocateMesh(a * b, 6 * w * l, withNormals: false);
        float rw = 1f / w, rl = 1f / l;
        new GridWriter(positions, uv, tris).Emit(b, a, Vector3.UnitZ, Length * rl, Length * -0.5f, rl,
            Vector3.UnitX, Width * rw, Width * -0.5f, rw, false, Vector3.UnitY, 0f, false);

        // x depends on the column only and z on the row only, so the four corners have the grid's bounds;
        // RecalculateBounds over them gives the same box as over every vertex, for none of the scan.
        mMesh.Vertices = [positions[0], positions[a - 1], positions[a * (b - 1)], positions[(a * b) - 1]];
        mMesh.RecalculateBounds();
        mMesh.Vertices = positions;
        mMesh.Uv = uv;
        mMesh.Triangles = tris;
        mMesh.Normals = GridNormals(positions, a, b);
    }

    /// <summary>
    /// The normals <see cref="Platform.Content.Mesh.RecalculateNormals"/> gives this grid, without its pass over every triangle.
    /// Both triangles of the quad in row r, column k have the face normal (0, dx_k·dz_r, 0) (dx, dz: the steps
    /// between neighbouring columns and rows), so each vertex sums the same terms in the same order as that pass:
    /// the triangles of the quads above-left, above, left and its own that touch it. When every step has one sign
    /// and the products stay within 1e-18..1e18, each sum normalises to exactly ±1 and the normals are one value.
    /// </summary>
    private static Vector3[] GridNormals(Vector3[] positions, int cols, int rows)
    {
        var normals = GC.AllocateUninitializedArray<Vector3>(positions.Length);
        int w = cols - 1, l = rows - 1;
        if (Steps(positions, 1, w, out float xSign, out float xMin) && Steps(positions, cols, l, out float zSign, out float zMin)
            && xMin * zMin >= 1e-18f)
        {
            normals.AsSpan().Fill(new Vector3(0f, xSign * zSign, 0f));
            return normals;
        }

        for (int r = 0; r <= l; r++)
        {
            float zBefore = r > 0 ? positions[r * cols].Z - positions[(r - 1) * cols].Z : 0f;
            float zAfter = r < l ? positions[(r + 1) * cols].Z - positions[r * cols].Z : 0f;
            Span<Vector3> row = normals.AsSpan(r * cols, cols);
            for (int k = 0; k <= w; k++)
            {
                float xBefore = k > 0 ? positions[k].X - positions[k - 1].X : 0f;
                float xAfter = k < w ? positions[k + 1].X - positions[k].X : 0f;
                float y = 0f;
                if (r > 0)
                {
                    if (k > 0)
                    {
                        y += xBefore * zBefore;
                    }

                    if (k < w)
                    {
                        float p = xAfter * zBefore;
                        y += p;
                        y += p;
                    }
                }

                if (r < l)
                {
                    if (k > 0)
                    {
                        float p = xBefore * zAfter;
                        y += p;
                        y += p;
                    }

                    if (k < w)
                    {
                        y += xAfter * zAfter;
                    }
                }

                float len = MathF.Sqrt(y * y);
                row[k] = len > 1e-20f ? new Vector3(0f, y / len, 0f) : Vector3.UnitY;
            }
        }

        return normals;
    }

    /// <summary>
    /// Whether the <paramref name="count"/> x (stride 1) or z (stride a row) steps of the grid all have one sign,
    /// and that sign and the smallest step's size. Sizes are at most 1e6, so the products cannot get too large.
    /// </summary>
    private static bool Steps(Vector3[] positions, int stride, int count, out float sign, out float smallest)
    {
        bool alongX = stride == 1;
        float first = alongX ? positions[1].X - positions[0].X : positions[stride].Z - positions[0].Z;
        sign = first > 0f ? 1f : -1f;
        smallest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float step = alongX ? positions[i + 1].X - positions[i].X : positions[(i + 1) * stride].Z - positions[i * stride].Z;
            float size = step * sign;
            if (!(size > 0f))
            {
                return false;
            }

            smallest = MathF.Min(smallest, size);
        }

        return true;
    }

    protected override void UpdateColliderFunc()
    {
        BoxCollider box = AttachCollider<BoxCollider>();
        box.Size = new Vector3(Width, 0f, Length);
    }
}
