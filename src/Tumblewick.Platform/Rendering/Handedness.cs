using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// The one place where the game's left-handed frame (+x right, +y up, +z forward, clockwise front faces) meets
/// OpenGL's right-handed one: everything is reflected through z = 0. Reflecting both the data and the transforms
/// gives the same picture, not a mirrored one; only the winding flips, because a reflection turns clockwise
/// triangles counter-clockwise and raylib culls clockwise ones.
/// Texture rows are stored top row first, so UV v (0 at the bottom) is flipped here too.
/// The span forms convert whole vertex streams on upload and give exactly what the single-value forms give.
/// </summary>
internal static class Handedness
{
    private const uint SignBit = 0x8000_0000u;

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A tangent's xyz is a direction; its w (bitangent sign) flips with the reflection.</summary>
    public static Vector4 Tangent(Vector4 t) => new(t.X, t.Y, -t.Z, -t.W);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>The triangle (a, b, c) as raylib wants it: same triangle, opposite winding.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);

    /// <summary><see cref="Point"/> over a stream (also right for directions). <paramref name="rl"/> is at least as long.</summary>
    public static void Points(ReadOnlySpan<Vector3> lh, Span<Vector3> rl)
    {
        if (rl.Length < lh.Length)
        {
            throw new ArgumentException($"{rl.Length} slots for {lh.Length} points", nameof(rl));
        }

        // Twelve floats are four points: flip the sign bit of every third float.
        ReadOnlySpan<float> src = MemoryMarshal.Cast<Vector3, float>(lh);
        ref float s = ref MemoryMarshal.GetReference(src);
        ref float d = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(rl));
        nuint i = 0, n = (nuint)src.Length;
        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<float> m0 = Vector128.Create(0u, 0u, SignBit, 0u).AsSingle();
            Vector128<float> m1 = Vector128.Create(0u, SignBit, 0u, 0u).AsSingle();
            Vector128<float> m2 = Vector128.Create(SignBit, 0u, 0u, SignBit).AsSingle();
            for (; i + 12 <= n; i += 12)
            {
                (Vector128.LoadUnsafe(ref s, i) ^ m0).StoreUnsafe(ref d, i);
                (Vector128.LoadUnsafe(ref s, i + 4) ^ m1).StoreUnsafe(ref d, i + 4);
                (Vector128.LoadUnsafe(ref s, i + 8) ^ m2).StoreUnsafe(ref d, i + 8);
            }
        }

        for (; i < n; i += 3)
        {
            Unsafe.Add(ref d, i) = Unsafe.Add(ref s, i);
            Unsafe.Add(ref d, i + 1) = Unsafe.Add(ref s, i + 1);
            Unsafe.Add(ref d, i + 2) = -Unsafe.Add(ref s, i + 2);
        }
    }

    /// <summary><see cref="Tangent"/> over a stream. <paramref name="rl"/> is at least as long.</summary>
    public static void Tangents(ReadOnlySpan<Vector4> lh, Span<Vector4> rl)
    {
        if (rl.Length < lh.Length)
        {
            throw new ArgumentException($"{rl.Length} slots for {lh.Length} tangents", nameof(rl));
        }

        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<float> zw = Vector128.Create(0u, 0u, SignBit, SignBit).AsSingle();
            for (int i = 0; i < lh.Length; i++)
            {
                rl[i] = (lh[i].AsVector128() ^ zw).AsVector4();
            }

            return;
        }

        for (int i = 0; i < lh.Length; i++)
        {
            rl[i] = Tangent(lh[i]);
        }
    }

    /// <summary><see cref="Uv"/> over a stream. <paramref name="rl"/> is at least as long.</summary>
    public static void Uvs(ReadOnlySpan<Vector2> lh, Span<Vector2> rl)
    {
        if (rl.Length < lh.Length)
        {
            throw new ArgumentException($"{rl.Length} slots for {lh.Length} UVs", nameof(rl));
        }

        ReadOnlySpan<float> src = MemoryMarshal.Cast<Vector2, float>(lh);
        ref float s = ref MemoryMarshal.GetReference(src);
        ref float d = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(rl));
        nuint i = 0, n = (nuint)src.Length;
        if (Vector128.IsHardwareAccelerated)
        {
            // Odd floats are v: take 1 − v there and u as it is.
            Vector128<float> vLanes = Vector128.Create(0u, uint.MaxValue, 0u, uint.MaxValue).AsSingle();
            Vector128<float> one = Vector128<float>.One;
            for (; i + 4 <= n; i += 4)
            {
                Vector128<float> x = Vector128.LoadUnsafe(ref s, i);
                Vector128.ConditionalSelect(vLanes, one - x, x).StoreUnsafe(ref d, i);
            }
        }

        for (; i < n; i += 2)
        {
            Unsafe.Add(ref d, i) = Unsafe.Add(ref s, i);
            Unsafe.Add(ref d, i + 1) = 1f - Unsafe.Add(ref s, i + 1);
        }
    }

    /// <summary>
    /// <see cref="Triangle"/> over a triangle list, as 16-bit indices for a mesh of <paramref name="vertexCount"/>
    /// (at most 65,536) vertices. Triangles naming a vertex past the end are left out and counted in
    /// <paramref name="skipped"/>; returns the number of indices written. <paramref name="rl"/> is at least as long.
    /// </summary>
    public static int Triangles(ReadOnlySpan<int> lh, int vertexCount, Span<ushort> rl, out int skipped)
    {
        if (vertexCount > ushort.MaxValue + 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, "16-bit indices reach 65,536 vertices");
        }

        int whole = lh.Length - (lh.Length % 3);
        if (rl.Length < whole)
        {
            throw new ArgumentException($"{rl.Length} slots for {whole} indices", nameof(rl));
        }

        uint limit = (uint)vertexCount;
        ref int s = ref MemoryMarshal.GetReference(lh);
        ref ushort d = ref MemoryMarshal.GetReference(rl);
        int written = 0, t = 0;
        skipped = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Eight triangles at a time: 24 indices narrowed into three vectors of eight, the second and third
            // corner of each triangle swapped. A block with a bad index goes one by one instead.
            Vector128<uint> bound = Vector128.Create(limit);
            Vector128<ushort> last = Vector128.Create(0, 0, 0, 0, 0, 0, 0, ushort.MaxValue);
            Vector128<ushort> firstLane = Vector128.Create(ushort.MaxValue, 0, 0, 0, 0, 0, 0, 0);
            for (; t + 24 <= whole; t += 24)
            {
                Vector128<uint> a0 = Vector128.LoadUnsafe(ref s, (nuint)t).AsUInt32();
                Vector128<uint> a1 = Vector128.LoadUnsafe(ref s, (nuint)(t + 4)).AsUInt32();
                Vector128<uint> a2 = Vector128.LoadUnsafe(ref s, (nuint)(t + 8)).AsUInt32();
                Vector128<uint> a3 = Vector128.LoadUnsafe(ref s, (nuint)(t + 12)).AsUInt32();
                Vector128<uint> a4 = Vector128.LoadUnsafe(ref s, (nuint)(t + 16)).AsUInt32();
                Vector128<uint> a5 = Vector128.LoadUnsafe(ref s, (nuint)(t + 20)).AsUInt32();
                Vector128<uint> top = Vector128.Max(Vector128.Max(Vector128.Max(a0, a1), Vector128.Max(a2, a3)), Vector128.Max(a4, a5));
                if (Vector128.GreaterThanOrEqualAny(top, bound))
                {
                    written = OneByOne(ref s, t, t + 24, limit, ref d, written, ref skipped);
                    continue;
                }

                // u0 = a0 b0 c0 a1 b1 c1 a2 b2 | u1 = c2 a3 b3 c3 a4 b4 c4 a5 | u2 = b5 c5 a6 b6 c6 a7 b7 c7
                Vector128<ushort> u0 = Vector128.Narrow(a0, a1);
                Vector128<ushort> u1 = Vector128.Narrow(a2, a3);
                Vector128<ushort> u2 = Vector128.Narrow(a4, a5);
                Vector128<ushort> o0 = Vector128.ConditionalSelect(last,
                    Vector128.Shuffle(u1, Vector128.Create((ushort)0, 0, 0, 0, 0, 0, 0, 0)),
                    Vector128.Shuffle(u0, Vector128.Create((ushort)0, 2, 1, 3, 5, 4, 6, 7)));
                Vector128<ushort> o1 = Vector128.ConditionalSelect(firstLane,
                    Vector128.Shuffle(u0, Vector128.Create((ushort)7, 7, 7, 7, 7, 7, 7, 7)),
                    Vector128.Shuffle(u1, Vector128.Create((ushort)0, 1, 3, 2, 4, 6, 5, 7)));
                Vector128<ushort> o2 = Vector128.Shuffle(u2, Vector128.Create((ushort)1, 0, 2, 4, 3, 5, 7, 6));
                o0.StoreUnsafe(ref d, (nuint)written);
                o1.StoreUnsafe(ref d, (nuint)(written + 8));
                o2.StoreUnsafe(ref d, (nuint)(written + 16));
                written += 24;
            }
        }

        return OneByOne(ref s, t, whole, limit, ref d, written, ref skipped);
    }

    private static int OneByOne(ref int s, int from, int to, uint limit, ref ushort d, int written, ref int skipped)
    {
        for (int t = from; t < to; t += 3)
        {
            int a = Unsafe.Add(ref s, t), b = Unsafe.Add(ref s, t + 1), c = Unsafe.Add(ref s, t + 2);
            if (((uint)a >= limit) | ((uint)b >= limit) | ((uint)c >= limit))
            {
                skipped++;
                continue;
            }

            (int ra, int rb, int rc) = Triangle(a, b, c);
            Unsafe.Add(ref d, written) = (ushort)ra;
            Unsafe.Add(ref d, written + 1) = (ushort)rb;
            Unsafe.Add(ref d, written + 2) = (ushort)rc;
            written += 3;
        }

        return written;
    }

    /// <summary>
    /// A left-handed local-to-world matrix (System.Numerics row-vector layout) as a raylib matrix for data
    /// converted by <see cref="Point"/>: S·M·S with S = diag(1, 1, -1), transposed into raylib's layout.
    /// </summary>
    public static Matrix4x4 WorldMatrix(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    /// <summary>Camera placement in raylib's frame from a left-handed position and rotation.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        Vector3 p = Point(position);
        Vector3 forward = Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        Vector3 up = Direction(Vector3.Transform(Vector3.UnitY, rotation));
        return (p, p + forward, up);
    }
}
