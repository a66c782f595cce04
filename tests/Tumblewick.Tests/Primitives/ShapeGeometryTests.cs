/*
 * Checks the cube, plane, disk, sphere and capsule against rules that hold at any valid size,
 * instead of against listed vertices. A test builds one primitive through Shape, then changes it
 * in place round after round with Randomise and UpdatePrimitive, and reads the new mesh through
 * MeshOf. Seeds come from the shape's name, so a failing round comes back on the next run, and
 * Describe puts its parameters into the failure message.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>Properties every generated mesh keeps over random valid parameters: outward faces and sound tangents.</summary>
public sealed class ShapeGeometryTests
{
    private const int Rounds = 60;

    /// <summary>Random valid parameters for each closed convex shape (capsules at least as tall as they are wide).</summary>
    public static TheoryData<string> ConvexShapes => ["Cube", "Sphere", "Capsule"];

    /// <summary>
    /// Plane and disk join only here: they are flat and pass through the origin, so the dot product
    /// in the facing test would be zero for them.
    /// </summary>
    public static TheoryData<string> AllShapes => ["Cube", "Plane", "Disk", "Sphere", "Capsule"];

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void EveryTriangleWithAreaFacesAwayFromTheCentre(string shape)
    {
        using var fx = new PrimitiveFixture();
        // Built from length and first letter because string hash codes differ between processes;
        // "Cube" gives 31 * 4 + 67 = 191.
        var random = new Random(31 * shape.Length + shape[0]);
        Primitive p = Shape(shape);
        for (int round = 0; round < Rounds; round++)
        {
            Randomise(p, random);
            p.UpdatePrimitive();
            Mesh mesh = PrimitiveFixture.MeshOf(p);
            Vector3[] v = mesh.Vertices;
            int[] tris = mesh.Triangles;
            float scale = mesh.Bounds.Size.Length();
            Assert.True(tris.Length > 0, $"{Describe(p)} generated nothing");
            for (int k = 0; k < tris.Length; k += 3)
            {
                // The length of this normal is twice the triangle's area, hence the comparison
                // with scale squared. Slivers at sphere and capsule poles are skipped, as their
                // direction is only rounding noise.
                Vector3 n = ShapeLayoutTests.Normal(mesh, tris[k], tris[k + 1], tris[k + 2]);
                if (n.Length() <= 1e-6f * scale * scale)
                {
                    continue;
                }

                Vector3 centroid = (v[tris[k]] + v[tris[k + 1]] + v[tris[k + 2]]) / 3f;
                // Enough as a test of facing because these shapes are convex and centred on the
                // origin, so the centroid itself points outward.
                Assert.True(Vector3.Dot(Vector3.Normalize(n), centroid) > 0f,
                    $"{Describe(p)}: triangle {k / 3} ({tris[k]}, {tris[k + 1]}, {tris[k + 2]}) faces inward");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void TangentsAreUnitOrthogonalToTheNormalsWithUnitHandedness(string shape)
    {
        using var fx = new PrimitiveFixture();
        var random = new Random(7 + shape.Length);
        Primitive p = Shape(shape);
        for (int round = 0; round < Rounds; round++)
        {
            // Round 0 reads the mesh just as Add leaves it, which covers the default settings
            // without any flips.
            if (round > 0)
            {
                Randomise(p, random);
                p.FlipNormals = random.Next(2) == 0;
                p.FlipUVsHorizontal = random.Next(2) == 0;
                p.FlipUVsVertical = random.Next(2) == 0;
                p.UpdatePrimitive();
            }

            Mesh mesh = PrimitiveFixture.MeshOf(p);
            Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Vector4 t = mesh.Tangents[i];
                var xyz = new Vector3(t.X, t.Y, t.Z);
                string where = $"{Describe(p)}: tangent {i} = {t}, normal {mesh.Normals[i]}";
                Assert.True(MathF.Abs(xyz.Length() - 1f) < 1e-4f, where);
                // The normal is normalised first, so its stored length cannot affect the angle
                // being tested.
                Assert.True(MathF.Abs(Vector3.Dot(xyz, Vector3.Normalize(mesh.Normals[i]))) < 1e-4f, where);
                Assert.True(t.W is 1f or -1f, where);
            }
        }
    }

    internal static Primitive Shape(string name) => name switch
    {
        "Cube" => PrimitiveFixture.Add<CubePrimitive>(),
        "Plane" => PrimitiveFixture.Add<PlanePrimitive>(),
        "Disk" => PrimitiveFixture.Add<DiskPrimitive>(),
        "Sphere" => PrimitiveFixture.Add<SpherePrimitive>(),
        "Capsule" => PrimitiveFixture.Add<CapsulePrimitive>(),
        _ => throw new ArgumentException(name),
    };

    private static void Randomise(Primitive p, Random random)
    {
        // Stays at 0.05 or more, since a zero size can empty the mesh and leave nothing to check.
        float Size() => 0.05f + (float)random.NextDouble() * 5f;
        switch (p)
        {
            case CubePrimitive c:
                (c.Width, c.Height, c.Length) = (Size(), Size(), Size());
                (c.WidthSegments, c.HeightSegments, c.LengthSegments) = (random.Next(1, 7), random.Next(1, 7), random.Next(1, 7));
                break;
            case PlanePrimitive c:
                (c.Width, c.Length) = (Size(), Size());
                (c.WidthSegments, c.LengthSegments) = (random.Next(1, 9), random.Next(1, 9));
                break;
            case DiskPrimitive c:
                (c.Radius, c.Sides) = (Size(), random.Next(3, 40));
                break;
            // At least 3 latitude rings, because 2 would put every vertex on a pole.
            case SpherePrimitive c:
                (c.Radius, c.LatitudeSegments, c.LongitudeSegments) = (Size(), random.Next(3, 30), random.Next(3, 30));
                break;
            case CapsulePrimitive c:
                c.Radius = Size();
                // Reads the radius set just above. One time in four the height is exactly the
                // width, leaving a barrel of zero height; anything shorter would turn the barrel
                // inside out.
                c.Height = 2f * c.Radius + (random.Next(4) == 0 ? 0f : Size());
                (c.Rings, c.Sides, c.HeightSegments) = (random.Next(1, 10), random.Next(3, 30), random.Next(1, 6));
                break;
        }
    }

    private static string Describe(Primitive p) => p switch
    {
        CubePrimitive c => $"cube {c.Width}×{c.Height}×{c.Length} / {c.WidthSegments},{c.HeightSegments},{c.LengthSegments}",
        PlanePrimitive c => $"plane {c.Width}×{c.Length} / {c.WidthSegments},{c.LengthSegments}",
        DiskPrimitive c => $"disk r {c.Radius} / {c.Sides}",
        SpherePrimitive c => $"sphere r {c.Radius} / {c.LatitudeSegments},{c.LongitudeSegments}",
        CapsulePrimitive c => $"capsule r {c.Radius} h {c.Height} / {c.Rings},{c.Sides},{c.HeightSegments}",
        _ => p.GetType().Name,
    };
}
