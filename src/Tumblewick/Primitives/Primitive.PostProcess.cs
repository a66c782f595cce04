using System.Numerics;

namespace Tumblewick.Primitives;

/// <summary>Post-processing shared by every shape: flips and tangents, run on the freshly generated mesh.</summary>
public partial class Primitive
{
    /// <summary>Negates every normal and turns every triangle over by swapping its first two indices.</summary>
    protected void ReverseNormals()
    {
        Vector3[] normals = mMesh.Normals;
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = -normals[i];
        }

        mMesh.Normals = normals;
        for (int s = 0; s < mMesh.SubMeshCount; s++)
        {
            int[] tris = mMesh.GetTriangles(s);
            for (int k = 0; k + 1 < tris.Length; k += 3)
            {
                (tris[k], tris[k + 1]) = (tris[k + 1], tris[k]);
            }

            mMesh.SetTriangles(tris, s);
        }
    }

    /// <summary>u := −u (a mirror with a repeating texture, not 1 − u).</summary>
    protected void ReverseHorizontalUVs()
    {
        Vector2[] uv = mMesh.Uv;
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i].X = -uv[i].X;
        }

        mMesh.Uv = uv;
    }

    /// <summary>v := −v.</summary>
    protected void ReverseVerticalUVs()
    {
        Vector2[] uv = mMesh.Uv;
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i].Y = -uv[i].Y;
        }

        mMesh.Uv = uv;
    }

    /// <summary>
    /// Per-vertex tangents from the UV directions of the triangles around each vertex (Lengyel), made orthogonal
    /// to the normal; w = −1 where the bitangent runs against normal × tangent. The normals are left as they are.
    /// </summary>
    protected void RecalculateTangents()
    {
        Vector3[] positions = mMesh.Vertices;
        Vector2[] uv = mMesh.Uv;
        Vector3[] normals = mMesh.Normals;
        int n = positions.Length;
        var sDir = new Vector3[n];
        var tDir = new Vector3[n];
        // The sums start from zero; the result is written in full below.
        var result = GC.AllocateUninitializedArray<Vector4>(n);

        for (int s = 0; s < mMesh.SubMeshCount; s++)
        {
            AccumulateTangents(mMesh.GetTriangles(s), positions, uv, sDir, tDir);
        }

        bool haveNormals = normals.Length == n;
        for (int a = 0; a < n; a++)
        {
            Vector3 m = haveNormals ? normals[a] : Vector3.UnitY;
            OrthoNormalize(ref m, sDir[a], out Vector3 t);
            float w = Vector3.Dot(Vector3.Cross(m, t), tDir[a]) < 0f ? -1f : 1f;
            result[a] = new Vector4(t, w);
        }

        mMesh.Tangents = result;
    }

    private static void AccumulateTangents(int[] tris, Vector3[] positions, Vector2[] uv, Vector3[] sDir, Vector3[] tDir)
    {
        int n = positions.Length;
        bool haveUv = uv.Length == n;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int iA = tris[k], iB = tris[k + 1], iC = tris[k + 2];
            if ((uint)iA >= (uint)n || (uint)iB >= (uint)n || (uint)iC >= (uint)n)
            {
                continue;
            }

            Vector3 pA = positions[iA];
            Vector3 eB = positions[iB] - pA;
            Vector3 eC = positions[iC] - pA;
            Vector2 uvA = haveUv ? uv[iA] : default;
            Vector2 dB = haveUv ? uv[iB] - uvA : default;
            Vector2 dC = haveUv ? uv[iC] - uvA : default;
            float du1 = dB.X, dv1 = dB.Y, du2 = dC.X, dv2 = dC.Y;
            float d = du1 * dv2 - du2 * dv1;
            float r = d == 0f ? 0f : 1f / d;
            Vector3 sd = (dv2 * eB - dv1 * eC) * r;
            Vector3 td = (du1 * eC - du2 * eB) * r;
            sDir[iA] += sd;
            sDir[iB] += sd;
            sDir[iC] += sd;
            tDir[iA] += td;
            tDir[iB] += td;
            tDir[iC] += td;
        }
    }

    /// <summary>
    /// Normalises <paramref name="normal"/> and returns the unit part of <paramref name="tangent"/> orthogonal to it.
    /// A zero or non-finite input gets an arbitrary unit vector in its place, so the result is always a unit pair.
    /// </summary>
    private static void OrthoNormalize(ref Vector3 normal, Vector3 tangent, out Vector3 result)
    {
        float nLenSq = normal.LengthSquared();
        normal = nLenSq > 1e-30f && float.IsFinite(nLenSq) ? normal / MathF.Sqrt(nLenSq) : SafeUnit(normal, Vector3.UnitY);

        Vector3 t = tangent - normal * Vector3.Dot(normal, tangent);
        float tLenSq = t.LengthSquared();
        if (tLenSq > 1e-30f && float.IsFinite(tLenSq))
        {
            result = t / MathF.Sqrt(tLenSq);
            return;
        }

        // Too small or too large to square: rescale by the largest component, then retry.
        t = SafeUnit(t, Vector3.Zero);
        t -= normal * Vector3.Dot(normal, t);
        tLenSq = t.LengthSquared();
        result = tLenSq > 1e-12f && float.IsFinite(tLenSq) ? t / MathF.Sqrt(tLenSq) : AnyPerpendicular(normal);
    }

    /// <summary>The direction of <paramref name="v"/> found by rescaling first; <paramref name="fallback"/> when it has none.</summary>
    private static Vector3 SafeUnit(Vector3 v, Vector3 fallback)
    {
        float big = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (!(big > 0f) || !float.IsFinite(big))
        {
            return fallback;
        }

        Vector3 scaled = v / big;
        return scaled / scaled.Length();
    }

    private static Vector3 AnyPerpendicular(Vector3 unit)
    {
        Vector3 axis = MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(axis - unit * Vector3.Dot(unit, axis));
    }
}
