using System.Numerics;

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
        int v = first;
        Vector3 fixedPart = fixedAxis * fixedValue;
        for (int i = 0; i < rows; i++)
        {
            Vector3 rowPart = fixedPart + rowAxis * (rowStep * i + rowOrigin);
            float vCoord = rowUv * i;
            for (int j = 0; j < cols; j++)
            {
                positions[v] = rowPart + colAxis * (colStep * j + colOrigin);
                float u = colUv * j;
                uv[v] = new Vector2(mirrorU ? 1f - u : u, vCoord);
                v++;
            }
        }

        _vertex = v;
        int t = _index;
        for (int r = 0; r < rows - 1; r++)
        {
            int row = first + r * cols;
            int next = row + cols;
            for (int k = 0; k < cols - 1; k++)
            {
                if (patternB)
                {
                    triangles[t] = next + k;
                    triangles[t + 1] = row + k;
                    triangles[t + 2] = row + k + 1;
                    triangles[t + 3] = next + k + 1;
                    triangles[t + 4] = next + k;
                    triangles[t + 5] = row + k + 1;
                }
                else
                {
                    triangles[t] = row + k;
                    triangles[t + 1] = next + k;
                    triangles[t + 2] = row + k + 1;
                    triangles[t + 3] = next + k;
                    triangles[t + 4] = next + k + 1;
                    triangles[t + 5] = row + k + 1;
                }

                t += 6;
            }
        }

        _index = t;
    }
}
