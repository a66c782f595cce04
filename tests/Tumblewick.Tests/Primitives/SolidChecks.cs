using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>Geometric assertions on generated meshes, each failing with the triangle or vertex at fault.</summary>
internal static class SolidChecks
{
    public static Vector3 FaceNormal(Vector3[] v, int[] tris, int k) =>
        Vector3.Cross(v[tris[k + 1]] - v[tris[k]], v[tris[k + 2]] - v[tris[k]]);

    /// <summary>
    /// For a convex solid: every triangle of non-zero area has (p1 − p0) × (p2 − p0) pointing out, which means
    /// no vertex of the mesh lies in front of its plane.
    /// </summary>
    public static void AssertConvexOutward(Vector3[] v, int[] tris, string where)
    {
        Assert.True(tris.Length > 0, $"{where}: no triangles");
        float scale = Extent(v);
        for (int k = 0; k < tris.Length; k += 3)
        {
            Vector3 n = FaceNormal(v, tris, k);
            if (n.Length() <= 1e-6f * scale * scale)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            Vector3 p0 = v[tris[k]];
            for (int i = 0; i < v.Length; i++)
            {
                float ahead = Vector3.Dot(n, v[i] - p0);
                if (ahead > 1e-4f * scale)
                {
                    Assert.Fail($"{where}: triangle {k / 3} ({tris[k]}, {tris[k + 1]}, {tris[k + 2]}) faces inward: vertex {i} is {ahead} in front of it");
                }
            }
        }
    }

    /// <summary>
    /// Every triangle with a non-degenerate UV image runs clockwise in UV space too (u right, v up), so the texture
    /// reads unmirrored from outside on every face.
    /// </summary>
    public static void AssertUnmirrored(Mesh mesh, string where)
    {
        Vector2[] uv = mesh.Uv;
        int[] tris = mesh.Triangles;
        for (int k = 0; k < tris.Length; k += 3)
        {
            Vector2 a = uv[tris[k]], b = uv[tris[k + 1]] - a, c = uv[tris[k + 2]] - a;
            float d = b.X * c.Y - c.X * b.Y;
            if (MathF.Abs(d) > 1e-9f && FaceNormal(mesh.Vertices, tris, k).Length() > 1e-9f)
            {
                Assert.True(d < 0f, $"{where}: triangle {k / 3} ({tris[k]}, {tris[k + 1]}, {tris[k + 2]}) maps the texture mirrored (d = {d})");
            }
        }
    }

    /// <summary>The mesh the shape's mesh collider holds.</summary>
    public static Mesh ColliderMesh(Primitive p) => p.GetComponent<MeshCollider>()?.SharedMesh
        ?? throw new InvalidOperationException($"{p.GetType().Name} has no mesh collider with a mesh");

    public static void AssertCounts(Mesh mesh, int vertices, int indices, string where = "")
    {
        Assert.True(mesh.VertexCount == vertices && mesh.Triangles.Length == indices,
            $"{where} \"{mesh.Name}\": {mesh.VertexCount} vertices and {mesh.Triangles.Length} indices, expected {vertices} and {indices}");
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, string where, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"{where}: expected {expected}, got {actual}");

    public static void AssertClose(Vector2 expected, Vector2 actual, string where, float eps = 1e-6f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"{where}: expected {expected}, got {actual}");

    /// <summary>Triangles as (a, b, c) tuples, for comparing with listed index triples.</summary>
    public static (int, int, int)[] Triples(int[] tris, int first = 0, int count = -1)
    {
        int n = count < 0 ? tris.Length / 3 - first : count;
        var result = new (int, int, int)[n];
        for (int i = 0; i < n; i++)
        {
            int k = 3 * (first + i);
            result[i] = (tris[k], tris[k + 1], tris[k + 2]);
        }

        return result;
    }

    private static float Extent(Vector3[] v)
    {
        Vector3 min = v[0], max = v[0];
        foreach (Vector3 p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return MathF.Max((max - min).Length(), 1e-6f);
    }
}
