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
        if (Width == 0f || Length == 0f)
        {
            return;
        }

        int w = WidthSegments, l = LengthSegments;
        if (!CheckSize(nameof(Width), Width) || !CheckSize(nameof(Length), Length)
            || !CheckCount(nameof(WidthSegments), w, 1) || !CheckCount(nameof(LengthSegments), l, 1)
            || !CheckVertexCount(w >= l ? nameof(WidthSegments) : nameof(LengthSegments), (w + 1.0) * (l + 1.0)))
        {
            return;
        }

        mMesh.Name = "Plane";
        int a = w + 1, b = l + 1;
        var positions = new Vector3[a * b];
        var uv = new Vector2[positions.Length];
        var tris = new int[6 * w * l];
        float rw = 1f / w, rl = 1f / l;
        new GridWriter(positions, uv, tris).Emit(b, a, Vector3.UnitZ, Length * rl, Length * -0.5f, rl,
            Vector3.UnitX, Width * rw, Width * -0.5f, rw, false, Vector3.UnitY, 0f, false);

        mMesh.Vertices = positions;
        mMesh.Uv = uv;
        mMesh.Triangles = tris;
        mMesh.RecalculateNormals();
        mMesh.RecalculateBounds();
    }

    protected override void UpdateColliderFunc()
    {
        BoxCollider box = AttachCollider<BoxCollider>();
        box.Size = new Vector3(Width, 0f, Length);
    }
}
