using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.Tests.Physics;

/// <summary>Meshes for collider tests, front faces up or out (clockwise seen from the front in our frame).</summary>
internal static class TestMeshes
{
    /// <summary>A height field of <paramref name="cells"/>² quads over a square of <paramref name="size"/> metres centred on the origin.</summary>
    public static Mesh HeightField(int cells, float size, Func<float, float, float> height, string name = "Field")
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                float x = -size / 2f + size * i / cells;
                float z = -size / 2f + size * j / cells;
                vertices[i * (cells + 1) + j] = new Vector3(x, height(x, z), z);
            }
        }

        var triangles = new List<int>();
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                triangles.AddRange([a, b, c, c, b, d]);
            }
        }

        return new Mesh(name) { Vertices = vertices, Triangles = [.. triangles] };
    }

    public static Mesh Flat(int cells, float size) => HeightField(cells, size, static (_, _) => 0f, "Flat");

    /// <summary>A bowl y = k·r², open to the sky.</summary>
    public static Mesh Bowl(int cells, float size, float k) => HeightField(cells, size, (x, z) => k * (x * x + z * z), "Bowl");

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        }

        int[] t = [0, 1, 2, 2, 1, 3, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 6, 3, 7, 0, 2, 4, 4, 2, 6, 1, 5, 3, 3, 5, 7];
        return new Mesh("Cube") { Vertices = v, Triangles = t };
    }
}
