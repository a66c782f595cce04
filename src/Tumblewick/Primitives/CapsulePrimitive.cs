using System.Buffers;
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A capsule standing on the y axis and centred on the origin: a lower hemisphere, an upper hemisphere and a
/// barrel between them, each ring with a seam vertex; v runs from 0 at the bottom pole to 1 at the top.
/// <see cref="Height"/> is the total height, caps included. Collider: a capsule of the same radius and height.
/// </summary>
public class CapsulePrimitive : Primitive
{
    public float Radius;
    public float Height;
    public int HeightSegments;
    public int Rings;
    public int Sides;

    public CapsulePrimitive()
    {
        Radius = 0.5f;
        Height = 2f;
        HeightSegments = 1;
        Rings = 6;
        Sides = 12;
    }

    protected override void UpdateMeshFunc()
    {
        int sides = Sides, rings = Rings, bands = HeightSegments;
        if (!CanBuild(Radius == 0f || Height == 0f, [(nameof(Radius), Radius), (nameof(Height), Height)],
                [(nameof(Sides), sides, 1), (nameof(Rings), rings, 1), (nameof(HeightSegments), bands, 1)],
                (sides + 1.0) * (2.0 * rings + bands + 3.0)))
        {
            return;
        }

        // v is a height divided by Height: a height far below the radius would overflow it.
        if (!(MathF.Abs(Radius / Height) <= MaxSize))
        {
            WarnEmpty(nameof(Height), string.Create(CultureInfo.InvariantCulture,
                $"is {Height}, too small for Radius {Radius} (at most {MaxSize} times smaller)"));
            return;
        }

        int perRing = sides + 1;
        var (positions, normals, uv, tris) = AllocateMesh(perRing * (2 * rings + bands + 3), 6 * sides * (2 * rings + bands));

        float r = Radius, h = Height;
        float barrel = h - 2f * r;
        float d = barrel / 2f;
        float halfHeight = h / 2f;

        // Azimuth terms repeat on every ring: forward for the lower cap and the barrel, backward for the upper cap.
        float[] forward = ArrayPool<float>.Shared.Rent(3 * perRing);
        float[] backward = ArrayPool<float>.Shared.Rent(3 * perRing);
        for (int j = 0; j <= sides; j++)
        {
            float u = (float)j / sides;
            (forward[3 * j + 2], forward[3 * j + 1]) = MathF.SinCos(2f * MathF.PI * j / sides);
            forward[3 * j] = u;
            float ub = 1f - u;
            (backward[3 * j + 2], backward[3 * j + 1]) = MathF.SinCos(2f * MathF.PI * ub);
            backward[3 * j] = ub;
        }

        int v = 0;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / (2f * rings);
            v = Ring(positions, normals, uv, v, forward, MathF.Sin(theta), MathF.Sin(theta - MathF.PI / 2f), -d, halfHeight);
        }

        for (int k = 0; k <= rings; k++)
        {
            float theta = MathF.PI * (1f - k / (2f * rings));
            v = Ring(positions, normals, uv, v, backward, MathF.Sin(theta), MathF.Sin(theta - MathF.PI / 2f), d, halfHeight);
        }

        for (int l = 0; l <= bands; l++)
        {
            float y = barrel * l / bands - d;
            float vCoord = (halfHeight + y) / h;
            for (int m = 0; m <= sides; m++)
            {
                float cos = forward[3 * m + 1], sin = forward[3 * m + 2];
                positions[v] = new Vector3(r * cos, y, r * sin);
                normals[v] = new Vector3(cos, 0f, sin);
                uv[v] = new Vector2(forward[3 * m], vCoord);
                v++;
            }
        }

        ArrayPool<float>.Shared.Return(forward);
        ArrayPool<float>.Shared.Return(backward);

        int t = Quads(tris, 0, 0, rings, sides);
        t = Quads(tris, t, perRing * (rings + 1), rings, sides);
        Quads(tris, t, 2 * perRing * (rings + 1), bands, sides);

        SetMesh("Capsule", positions, uv, tris, normals);
    }

    protected override void UpdateColliderFunc()
    {
        CapsuleCollider capsule = AttachCollider<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
    }

    /// <summary>
    /// One hemisphere ring at polar sine <paramref name="sinTheta"/> and height term <paramref name="c"/> around a
    /// centre at height <paramref name="centre"/>, with the azimuth table (u, cos, sin per column) of its cap.
    /// </summary>
    private int Ring(Vector3[] positions, Vector3[] normals, Vector2[] uv, int v, float[] azimuth, float sinTheta,
        float c, float centre, float halfHeight)
    {
        int sides = Sides;
        float r = Radius;
        float y = r * c + centre;
        float vCoord = (halfHeight + y) / Height;
        for (int j = 0; j <= sides; j++)
        {
            float cos = azimuth[3 * j + 1], sin = azimuth[3 * j + 2];
            normals[v] = new Vector3(cos * sinTheta, c, sin * sinTheta);
            positions[v] = new Vector3(r * cos * sinTheta, y, r * sin * sinTheta);
            uv[v] = new Vector2(azimuth[3 * j], vCoord);
            v++;
        }

        return v;
    }

    /// <summary>Rows × sides quads over consecutive rings starting at vertex <paramref name="first"/>; returns the next index slot.</summary>
    private static int Quads(int[] tris, int t, int first, int rows, int sides)
    {
        int perRing = sides + 1;
        for (int row = 0; row < rows; row++)
        {
            for (int k = 0; k < sides; k++)
            {
                int a = first + row * perRing + k;
                int b = a + perRing;
                tris[t] = a;
                tris[t + 1] = b + 1;
                tris[t + 2] = a + 1;
                tris[t + 3] = b + 1;
                tris[t + 4] = a;
                tris[t + 5] = b;
                t += 6;
            }
        }

        return t;
    }
}
