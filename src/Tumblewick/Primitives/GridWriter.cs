using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tumblewick.Primitives;

/// <summary>
/// Writes flat grids of quads into preallocated arrays, one grid after another, vertices row by row and then the
/// grid's quads. Used by the box faces and the plane.
/// </summary>
internal sealed class GridWriter(Vector3[] positions, Vector2[] uv, int[] triangles)
{
    private int _vertex;
    private int _index;

    /// <summary>
    /// One grid: row i lies at rowStep·i + rowOrigin along <paramref name="rowAxis"/> with v = rowUv·i; column j at
    /// colStep·j + colOrigin along <paramref name="colAxis"/> with u = colUv·j (1 − that when mirrored); the third
    /// axis is fixed at <paramref name="fixedValue"/>. Pattern B winds the quads the other way round.
    /// </summary>
    public void Emit(int rows, int cols, Vector3 rowAxis, float rowStep, float rowOrigin, float rowUv,
        Vector3 colAxis, float colStep, float colOrigin, float colUv, bool mirrorU,
        Vector3 fixedAxis, float fixedValue, bool patternB)
    {
        int first = _vertex;
        WriteVertices(first, rows, cols, rowAxis, rowStep, rowOrigin, rowUv, colAxis, colStep, colOrigin, colUv, mirrorU, fixedAxis * fixedValue);
        _vertex = first + (rows * cols);

        int t = _index;
        if (rows > 1 && cols > 1)
        {
            // Per quad, offsets from its first corner: row + k, with next = row + cols.
            ReadOnlySpan<int> quad = patternB ? [cols, 0, 1, cols + 1, cols, 1] : [0, cols, 1, cols, cols + 1, 1];
            Span<int> indices = triangles.AsSpan(t, 6 * (rows - 1) * (cols - 1));
            for (int r = 0; r < rows - 1; r++)
            {
                WriteQuadRow(indices.Slice(6 * r * (cols - 1), 6 * (cols - 1)), first + (r * cols), quad);
            }

            t += indices.Length;
        }

        _index = t;
    }

    /// <summary>
    /// Row i, column j gets (fixed + rowAxis·(rowStep·i + rowOrigin)) + colAxis·(colStep·j + colOrigin). The column
    /// term and u are the same on every row, so they are worked out once.
    /// </summary>
    private void WriteVertices(int first, int rows, int cols, Vector3 rowAxis, float rowStep, float rowOrigin, float rowUv,
        Vector3 colAxis, float colStep, float colOrigin, float colUv, bool mirrorU, Vector3 fixedPart)
    {
        Vector3[] colParts = ArrayPool<Vector3>.Shared.Rent(cols);
        float[] us = ArrayPool<float>.Shared.Rent(cols);
        for (int j = 0; j < cols; j++)
        {
            colParts[j] = colAxis * ((colStep * j) + colOrigin);
            float u = colUv * j;
            us[j] = mirrorU ? 1f - u : u;
        }

        ReadOnlySpan<Vector3> cp = colParts.AsSpan(0, cols);
        ReadOnlySpan<float> cu = us.AsSpan(0, cols);
        Span<Vector3> p = positions.AsSpan(first, rows * cols);
        Span<Vector2> tex = uv.AsSpan(first, rows * cols);
        for (int i = 0; i < rows; i++)
        {
            Vector3 rowPart = fixedPart + (rowAxis * ((rowStep * i) + rowOrigin));
            float vCoord = rowUv * i;
            Span<Vector3> pr = p.Slice(i * cols, cols);
            Span<Vector2> tr = tex.Slice(i * cols, cols);
            for (int j = 0; j < pr.Length; j++)
            {
                pr[j] = rowPart + cp[j];
                tr[j] = new Vector2(cu[j], vCoord);
            }
        }

        ArrayPool<Vector3>.Shared.Return(colParts);
        ArrayPool<float>.Shared.Return(us);
    }

    /// <summary>One row of quads: quad k writes <paramref name="quad"/> + (row + k) at 6k.</summary>
    private static void WriteQuadRow(Span<int> dst, int row, ReadOnlySpan<int> quad)
    {
        int quads = dst.Length / 6;
        int k = 0;
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Vector128.IsHardwareAccelerated && quads >= 2)
        {
            // Two quads are twelve indices, three vectors; the next two are the same plus 2.
            Vector128<int> v0 = Vector128.Create(quad[0], quad[1], quad[2], quad[3]) + Vector128.Create(row);
            Vector128<int> v1 = Vector128.Create(quad[4], quad[5], quad[0] + 1, quad[1] + 1) + Vector128.Create(row);
            Vector128<int> v2 = Vector128.Create(quad[2] + 1, quad[3] + 1, quad[4] + 1, quad[5] + 1) + Vector128.Create(row);
            Vector128<int> two = Vector128.Create(2);
            for (; k + 2 <= quads; k += 2)
            {
                nuint at = (nuint)(6 * k);
                v0.StoreUnsafe(ref d, at);
                v1.StoreUnsafe(ref d, at + 4);
                v2.StoreUnsafe(ref d, at + 8);
                v0 += two;
                v1 += two;
                v2 += two;
            }
        }

        for (; k < quads; k++)
        {
            int at = 6 * k, b = row + k;
            for (int m = 0; m < 6; m++)
            {
                Unsafe.Add(ref d, at + m) = b + quad[m];
            }
        }
    }
}
