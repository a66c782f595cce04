using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Plain boxes, spheres and planes for the sample scene, tests and benchmarks (the game has its own primitives).
/// Front faces are clockwise seen from outside, as everywhere in the game's frame.
/// </summary>
internal static class SimpleMeshes
{
    /// <summary>A box of the given size centred on the origin, flat-shaded.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        Vector3 h = size * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Build(name, v, n, uv, tris);

        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Pick the order of the two in-plane axes so that cross(u, w) points out: then (00, 10, 11) is a front face.
            if (Vector3.Dot(Vector3.Cross(u, w), normal) < 0)
            {
                (u, w) = (w, u);
            }

            int start = v.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1f : -1f, sw = k >= 2 ? 1f : -1f;
                v.Add((normal + (su * u) + (sw * w)) * h);
                n.Add(normal);
                uv.Add(new Vector2((su + 1f) * 0.5f, (sw + 1f) * 0.5f));
            }

            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    /// <summary>A latitude/longitude sphere with (rings + 1) × (segments + 1) vertices.</summary>
    public static Mesh Sphere(float radius, int rings, int segments, string name = "Sphere")
    {
        var v = new List<Vector3>((rings + 1) * (segments + 1));
        var n = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var tris = new List<int>(rings * segments * 6);
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(dir * radius);
                n.Add(dir);
                uv.Add(new Vector2(s / (float)segments, 1f - (r / (float)rings)));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                Add(a, b, d);
                Add(a, d, c);
            }
        }

        return Build(name, v, n, uv, tris);

        void Add(int a, int b, int c)
        {
            Vector3 normal = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (normal.LengthSquared() < 1e-20f)
            {
                return;
            }

            // Front faces point away from the centre.
            if (Vector3.Dot(normal, v[a] + v[b] + v[c]) < 0f)
            {
                (b, c) = (c, b);
            }

            tris.AddRange([a, b, c]);
        }
    }

    /// <summary>A flat square facing +y, <paramref name="size"/> across, centred on the origin.</summary>
    public static Mesh Plane(float size, string name = "Plane")
    {
        float h = size * 0.5f;
        Vector3[] v = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

        // cross(b - a, c - a) for (0, 1, 2) is +y: clockwise seen from above.
        return Build(name, [.. v], [.. n], [.. uv], [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. v],
            Normals = [.. n],
            Uv = [.. uv],
            Triangles = [.. tris],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
