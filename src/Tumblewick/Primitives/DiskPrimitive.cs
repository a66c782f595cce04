using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// A flat fan in the xz plane at y = 0 facing +y: a centre vertex and <see cref="Sides"/> rim vertices starting
/// on +x and running toward +z. The texture is the unit square over the disk's bounding square.
/// Collider: a box of zero height over the bounding square.
/// </summary>
public class DiskPrimitive : Primitive
{
    private const float TwoPi = 6.2831855f;

    public float Radius;
    public int Sides;

    public DiskPrimitive()
    {
        Radius = 0.5f;
        Sides = 12;
    }

    protected override void UpdateMeshFunc()
    {
        int sides = Sides;
        if (!CanBuild(Radius == 0f, [(nameof(Radius), Radius)], [(nameof(Sides), sides, 1)], sides + 1.0))
        {
            return;
        }

        float r = Radius;
        var (positions, normals, uv, tris) = AllocateMesh(sides + 1, 3 * sides);

        positions[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        normals[0] = Vector3.UnitY;
        for (int i = 0; i < sides; i++)
        {
            float theta = (float)i / sides * TwoPi;
            (float sin, float cos) = MathF.SinCos(theta);
            positions[i + 1] = new Vector3(cos * r, 0f, sin * r);
            normals[i + 1] = Vector3.UnitY;
            uv[i + 1] = new Vector2(cos * 0.5f + 0.5f, sin * 0.5f + 0.5f);
        }

        int t = 0;
        for (int k = 1; k < sides; k++)
        {
            tris[t] = 0;
            tris[t + 1] = k + 1;
            tris[t + 2] = k;
            t += 3;
        }

        tris[t] = 0;
        tris[t + 1] = 1;
        tris[t + 2] = sides;

        SetMesh("Disk", positions, uv, tris, normals);
    }

    protected override void UpdateColliderFunc()
    {
        BoxCollider box = AttachCollider<BoxCollider>();
        box.Size = new Vector3(2f * Radius, 0f, 2f * Radius);
    }
}
