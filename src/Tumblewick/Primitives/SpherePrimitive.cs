/*
 * Builds a sphere's render mesh and its collider from one radius and two segment counts. The mesh
 * pass checks the inputs, tabulates the azimuth terms, fills the vertices ring by ring, then joins
 * neighbouring rings with triangles. That last step relies on the fill order: ring r starts at
 * index r * (LongitudeSegments + 1). The collider depends on the radius alone.
 */
using System.Buffers;
using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A UV sphere centred on the origin: rings of constant latitude from the bottom pole (v = 0) to the top pole
/// (v = 1), each with a seam on +x carrying u = 0 and u = 1; explicit unit normals. Collider: a sphere.
/// </summary>
public class SpherePrimitive : Primitive
{
    private const float Pi = 3.1415927f;
    private const float MinusHalfPi = -1.5707964f;
    private const float TwoPi = 6.2831855f;

    public float Radius;
    /// <summary>
    /// Counts vertex rings with both poles included, so the default 12 gives 11 bands.
    /// </summary>
    public int LatitudeSegments;
    public int LongitudeSegments;

    public SpherePrimitive()
    {
        Radius = 0.5f;
        LatitudeSegments = 12;
        LongitudeSegments = 12;
    }

    protected override void UpdateMeshFunc()
    {
        int rings = LatitudeSegments, segments = LongitudeSegments;
        // At least two rings are required because ringStep divides by rings - 1. The vertex count
        // is computed in double, so large segment counts cannot wrap as int.
        if (!CanBuild(Radius == 0f, [(nameof(Radius), Radius)],
                [(nameof(LatitudeSegments), rings, 2), (nameof(LongitudeSegments), segments, 1)], rings * (segments + 1.0)))
        {
            return;
        }

        float radius = Radius;
        int perRing = segments + 1;
        var (positions, normals, uv, tris) = AllocateMesh(rings * perRing, 6 * (rings - 1) * segments);
        float ringStep = 1f / (rings - 1);
        float segmentStep = 1f / segments;

        // The azimuth terms repeat on every ring: work them out once.
        float[] trig = ArrayPool<float>.Shared.Rent(3 * perRing);
        // The rented array may be longer than requested and hold old values, so perRing sets the
        // bound, not its Length.
        for (int j = 0; j < perRing; j++)
        {
            float e = segmentStep * j;
            (float sin, float cos) = MathF.SinCos(e * TwoPi);
            trig[3 * j] = e;
            trig[3 * j + 1] = cos;
            trig[3 * j + 2] = sin;
        }

        int v = 0;
        for (int i = 0; i < rings; i++)
        {
            float c = ringStep * i;
            float theta = c * Pi;
            float sinTheta = MathF.Sin(theta);
            // Equals -cos(theta), so y climbs from -1 to 1 as c goes from 0 to 1.
            float y = MathF.Sin(theta + MinusHalfPi);
            float py = y * radius;
            for (int j = 0; j < perRing; j++)
            {
                float nx = trig[3 * j + 1] * sinTheta;
                float nz = trig[3 * j + 2] * sinTheta;
                normals[v] = new Vector3(nx, y, nz);
                positions[v] = new Vector3(nx * radius, py, nz * radius);
                uv[v] = new Vector2(trig[3 * j], c);
                v++;
            }
        }

        ArrayPool<float>.Shared.Return(trig);

        int t = 0;
        for (int r = 0; r < rings - 1; r++)
        {
            int lower = r * perRing;
            int upper = lower + perRing;
            for (int k = 0; k < segments; k++)
            {
                // With 12 segments, the first quad gives 0, 14, 1 and 14, 0, 13. At each pole one
                // triangle of the pair collapses to no area, but it still fills its slots in the
                // exact-size array.
                tris[t] = lower + k;
                tris[t + 1] = upper + k + 1;
                tris[t + 2] = lower + k + 1;
                tris[t + 3] = upper + k + 1;
                tris[t + 4] = lower + k;
                tris[t + 5] = upper + k;
                t += 6;
            }
        }

        SetMesh("Sphere", positions, uv, tris, normals);
    }

    protected override void UpdateColliderFunc()
    {
        SphereCollider sphere = AttachCollider<SphereCollider>();
        sphere.Radius = Radius;
    }
}
