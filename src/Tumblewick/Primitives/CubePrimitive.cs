using System.Numerics;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Primitives;

/// <summary>
/// An axis-aligned box centred on the origin; each face is its own grid of quads with UVs 0…1 across it,
/// upright and unmirrored seen from outside. Collider: a box of the same size.
/// </summary>
public class CubePrimitive : Primitive
{
    public float Width;
    public float Length;
    public float Height;
    public int WidthSegments;
    public int LengthSegments;
    public int HeightSegments;

    public CubePrimitive()
    {
        Width = 1f;
        Length = 1f;
        Height = 1f;
        WidthSegments = 1;
        LengthSegments = 1;
        HeightSegments = 1;
    }

    protected override void UpdateMeshFunc()
    {
        int w = WidthSegments, l = LengthSegments, h = HeightSegments;
        long a = w + 1L, b = l + 1L, c = h + 1L;
        if (!CanBuild(Width == 0f || Length == 0f,
                [(nameof(Width), Width), (nameof(Length), Length), (nameof(Height), Height)],
                [(nameof(WidthSegments), w, 1), (nameof(LengthSegments), l, 1), (nameof(HeightSegments), h, 1)],
                2.0 * ((double)a * b + (double)b * c + (double)a * c)))
        {
            return;
        }

        int ia = (int)a, ib = (int)b, ic = (int)c;
        var (positions, _, uv, tris) = AllocateMesh(2 * (ia * ib + ib * ic + ia * ic), 12 * (w * l + l * h + w * h), withNormals: false);

        float hx = Width * 0.5f, hy = Height * 0.5f, hz = Length * 0.5f;
        float rw = 1f / w, rl = 1f / l, rh = 1f / h;
        float sx = rw * Width, sy = rh * Height, sz = rl * Length;
        var face = new GridWriter(positions, uv, tris);

        // Each face: rows (outer) and columns (inner) along two axes, the third fixed at ±half size.
        face.Emit(ib, ia, Vector3.UnitZ, sz, -hz, rl, Vector3.UnitX, sx, -hx, rw, false, Vector3.UnitY, hy, false);
        face.Emit(ib, ia, Vector3.UnitZ, sz, -hz, rl, Vector3.UnitX, sx, -hx, rw, true, Vector3.UnitY, -hy, true);
        face.Emit(ic, ib, Vector3.UnitY, sy, -hy, rh, Vector3.UnitZ, sz, -hz, rl, false, Vector3.UnitX, hx, false);
        face.Emit(ic, ib, Vector3.UnitY, sy, -hy, rh, Vector3.UnitZ, sz, -hz, rl, true, Vector3.UnitX, -hx, true);
        face.Emit(ic, ia, Vector3.UnitY, sy, -hy, rh, Vector3.UnitX, sx, -hx, rw, true, Vector3.UnitZ, hz, true);
        face.Emit(ic, ia, Vector3.UnitY, sy, -hy, rh, Vector3.UnitX, sx, -hx, rw, false, Vector3.UnitZ, -hz, false);

        SetMesh("Cube", positions, uv, tris, []);
    }

    protected override void UpdateColliderFunc()
    {
        BoxCollider box = AttachCollider<BoxCollider>();
        box.Size = new Vector3(Width, Height, Length);
    }
}
