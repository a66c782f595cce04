/*
 * Pins the exact output of five shapes at chosen settings: positions, UVs, index order, counts and
 * collider sizes. A test opens a PrimitiveFixture, adds a shape, sets its properties, calls
 * UpdatePrimitive and reads the mesh back through MeshOf; the tests of default settings read it
 * straight after Add. Expected numbers follow from each shape's grid, so a change in vertex order
 * or seam handling shows up here even when the surface looks the same. The tables of zero sizes
 * and collider settings hold factories, which run only once the test has its fixture.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>The vertices, triangles, counts and colliders that pin each shape's layout.</summary>
public sealed class ShapeLayoutTests
{
    /// <summary>
    /// For single coordinates and UVs; whole positions and normals go through AssertClose, which
    /// allows 1e-5.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>
    /// Each face is its own grid, with no vertices shared across edges: 2((w+1)(l+1) + (l+1)(h+1) +
    /// (w+1)(h+1)) vertices and 12(wl + lh + wh) indices. For 2, 3, 4 that is 2(12 + 20 + 15) = 94
    /// and 12(6 + 12 + 8) = 312. Note that length comes before height in the arguments.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 24, 36)]
    [InlineData(2, 3, 4, 94, 312)]
    [InlineData(3, 1, 2, 52, 132)]
    public void CubeCounts(int w, int l, int h, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();
        (cube.WidthSegments, cube.LengthSegments, cube.HeightSegments) = (w, l, h);
        cube.UpdatePrimitive();

        AssertCounts(PrimitiveFixture.MeshOf(cube), vertices, indices);
    }

    [Fact]
    public void CubeAtDefaults()
    {
        using var fx = new PrimitiveFixture();
        Mesh mesh = PrimitiveFixture.MeshOf(PrimitiveFixture.Add<CubePrimitive>());

        AssertVertex(mesh, 0, new(-0.5f, 0.5f, -0.5f), new(0, 0));
        AssertVertex(mesh, 1, new(0.5f, 0.5f, -0.5f), new(1, 0));
        AssertVertex(mesh, 3, new(0.5f, 0.5f, 0.5f), new(1, 1));
        // The first six indices are the top face and the next six the bottom, whose triangles wind
        // the other way so that both face out.
        Assert.Equal([0, 2, 1, 2, 3, 1, 6, 4, 5, 7, 6, 5], mesh.Triangles.Take(12));
        // First vertex of the bottom face. Its u is 1 at −x, the reverse of the top, because a
        // viewer below with +z up has −x on the right.
        AssertVertex(mesh, 4, new(-0.5f, -0.5f, -0.5f), new(1, 0));
    }

    /// <summary>Faces in emission order: outward axis, and the "up" of the view from outside (+z for ±y).</summary>
    public static TheoryData<int, Vector3, Vector3> CubeFaces => new()
    {
        { 0, Vector3.UnitY, Vector3.UnitZ },
        { 1, -Vector3.UnitY, Vector3.UnitZ },
        { 2, Vector3.UnitX, Vector3.UnitY },
        { 3, -Vector3.UnitX, Vector3.UnitY },
        { 4, Vector3.UnitZ, Vector3.UnitY },
        { 5, -Vector3.UnitZ, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(CubeFaces))]
    public void CubeFacesHaveOutwardNormalsAndUprightUnmirroredTextures(int face, Vector3 outward, Vector3 up)
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();
        (cube.Width, cube.Height, cube.Length) = (2f, 3f, 4f);
        cube.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(cube);

        // With one segment per side, a face owns 4 vertices and 6 indices in a row, so face 2
        // starts at vertex 8 and index 12.
        int first = 4 * face;
        for (int i = first; i < first + 4; i++)
        {
            AssertClose(outward, mesh.Normals[i]);
        }

        // Finds a corner by its exact UV within this face's four vertices. A missing corner gives
        // index −1, and the lookup then throws.
        Vector3 At(float u, float v) => mesh.Vertices[Array.FindIndex(mesh.Uv, first, 4, uv => uv == new Vector2(u, v))];
        // Seen from outside (looking along −outward), right = up × forward in this frame.
        Vector3 right = Vector3.Cross(up, -outward);
        // For the +x face, up is +y and right works out as +z, so u has to grow toward +z there.
        Assert.True(Vector3.Dot(At(1, 0) - At(0, 0), right) > 0f, "u grows to the viewer's right");
        Assert.True(Vector3.Dot(At(0, 1) - At(0, 0), up) > 0f, "v grows upward");
        int[] tris = mesh.Triangles;
        // The stored normals were checked above; this checks the winding separately, since the two
        // could disagree.
        for (int k = 6 * face; k < 6 * face + 6; k += 3)
        {
            Vector3 n = Normal(mesh, tris[k], tris[k + 1], tris[k + 2]);
            Assert.True(Vector3.Dot(n, outward) > 0f, $"triangle {k / 3} faces out");
        }
    }

    /// <summary>
    /// Height is the one cube size that may be zero without emptying the mesh; Width and Length are
    /// in ZeroSizes. Top and bottom then coincide at y = 0 and the four sides have no area, yet the
    /// counts stay at 24 and 36.
    /// </summary>
    [Fact]
    public void CubeOfZeroHeightStillHasAllSixFaces()
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();
        cube.Height = 0f;
        cube.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(cube);
        AssertCounts(mesh, 24, 36);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.Equal(new Vector3(1, 0, 1), cube.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void PlaneAtDefaults()
    {
        using var fx = new PrimitiveFixture();
        var plane = PrimitiveFixture.Add<PlanePrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(plane);

        Assert.Equal("Plane", mesh.Name);
        AssertCounts(mesh, 4, 6);
        AssertVertex(mesh, 0, new(-0.5f, 0, -0.5f), new(0, 0));
        AssertVertex(mesh, 1, new(0.5f, 0, -0.5f), new(1, 0));
        AssertVertex(mesh, 2, new(-0.5f, 0, 0.5f), new(0, 1));
        AssertVertex(mesh, 3, new(0.5f, 0, 0.5f), new(1, 1));
        // Same winding as the cube's top face: (0, 2, 1) has its cross product along +y.
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(1, 0, 1), plane.GetComponent<BoxCollider>()!.Size);
    }

    /// <summary>
    /// A single grid of (w+1)(l+1) vertices and 6wl indices: 4 by 2 gives 5 * 3 = 15 and 6 * 8 =
    /// 48.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 15, 48)]
    [InlineData(1, 5, 12, 30)]
    public void PlaneCounts(int w, int l, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var plane = PrimitiveFixture.Add<PlanePrimitive>();
        (plane.WidthSegments, plane.LengthSegments) = (w, l);
        plane.UpdatePrimitive();

        AssertCounts(PrimitiveFixture.MeshOf(plane), vertices, indices);
    }

    [Fact]
    public void DiskAtDefaults()
    {
        using var fx = new PrimitiveFixture();
        var disk = PrimitiveFixture.Add<DiskPrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(disk);

        Assert.Equal("Disk", mesh.Name);
        // One centre vertex plus 12 on the rim, and one triangle per side.
        AssertCounts(mesh, 13, 36);
        AssertVertex(mesh, 0, Vector3.Zero, new(0.5f, 0.5f));
        AssertVertex(mesh, 1, new(0.5f, 0, 0), new(1, 0.5f));
        // Eleven fan triangles (0, k+1, k), then a closing one that returns to vertex 1. The rim
        // has no duplicate seam vertex, unlike the sphere and capsule.
        int[] expected = [.. Enumerable.Range(1, 11).SelectMany(k => new[] { 0, k + 1, k }), 0, 1, 12];
        Assert.Equal(expected, mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(1, 0, 1), disk.GetComponent<BoxCollider>()!.Size);
        // Rim runs from +x toward +z.
        Assert.True(mesh.Vertices[2].Z > 0f);
    }

    /// <summary>
    /// Sides is used as given, even below 3. With 1 side no fan triangle fits, and only the closing
    /// (0, 1, sides) remains as (0, 1, 1), which has no area.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 2, 1, 0, 3, 2, 0, 1, 3 })]
    [InlineData(1, new[] { 0, 1, 1 })]
    public void DiskWithFewSides(int sides, int[] triangles)
    {
        using var fx = new PrimitiveFixture();
        var disk = PrimitiveFixture.Add<DiskPrimitive>();
        disk.Sides = sides;
        disk.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(disk);
        Assert.Equal(triangles, mesh.Triangles);
        for (int i = 0; i < sides; i++)
        {
            // Vertex 0 is the centre, so rim point i sits at index i + 1. With 3 sides, i = 1 lies
            // at 120°, about (−0.25, 0, 0.433).
            float angle = 2f * MathF.PI * i / sides;
            AssertClose(new Vector3(MathF.Cos(angle) * 0.5f, 0, MathF.Sin(angle) * 0.5f), mesh.Vertices[i + 1]);
        }

        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void SphereAtDefaults()
    {
        using var fx = new PrimitiveFixture();
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(sphere);

        Assert.Equal("Sphere", mesh.Name);
        // 12 rings, poles included, of 13 vertices each make 156; the 11 bands between them hold
        // 12 quads of 6 indices, 792 in all.
        AssertCounts(mesh, 156, 792);
        AssertVertex(mesh, 0, new(0, -0.5f, 0), new(0, 0));
        AssertClose(-Vector3.UnitY, mesh.Normals[0]);
        // Last vertex of the south pole ring. It shares its position with vertex 0 but has u = 1,
        // so the texture can close at the seam.
        AssertVertex(mesh, 12, new(0, -0.5f, 0), new(1, 0));
        // Twelve rings leave eleven steps from pole to pole. Vertex 13 opens the second ring, one
        // step up.
        float a = MathF.PI / 11f;
        AssertVertex(mesh, 13, new(0.5f * MathF.Sin(a), -0.5f * MathF.Cos(a), 0), new(0, 1f / 11f));
        // In a quad at the south pole, the first triangle has two corners on the pole and no area;
        // only the second, (14, 0, 13), covers surface.
        Assert.Equal([0, 14, 1, 14, 0, 13], mesh.Triangles.Take(6));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            AssertClose(mesh.Vertices[i] / 0.5f, mesh.Normals[i]);
        }

        Assert.Equal(0.5f, sphere.GetComponent<SphereCollider>()!.Radius);
    }

    /// <summary>
    /// LatitudeSegments counts rings, so 3 means south pole, equator and north pole. Four sides
    /// need 5 vertices per ring because of the seam, which gives 15.
    /// </summary>
    [Fact]
    public void SphereWithThreeRingsIsADoublePyramid()
    {
        using var fx = new PrimitiveFixture();
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        (sphere.LatitudeSegments, sphere.LongitudeSegments) = (3, 4);
        sphere.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(sphere);
        AssertCounts(mesh, 15, 48);
        for (int j = 0; j <= 4; j++)
        {
            Assert.Equal(-0.5f, mesh.Vertices[j].Y, Eps);
            Assert.Equal(0f, mesh.Vertices[5 + j].Y, Eps);
            Assert.Equal(0.5f, mesh.Vertices[10 + j].Y, Eps);
        }

        // Of the 16 triangles, one in each quad has two corners on a pole and collapses, leaving
        // 8.
        Assert.Equal(8, CountNonZeroArea(mesh));
    }

    /// <summary>
    /// Two rings are just the two poles, so a triangle has at most two distinct corner positions.
    /// The mesh is still emitted in full: 2 * 13 vertices and 12 * 6 indices.
    /// </summary>
    [Fact]
    public void SphereWithTwoRingsHasOnlyZeroAreaTriangles()
    {
        using var fx = new PrimitiveFixture();
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        sphere.LatitudeSegments = 2;
        sphere.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(sphere);
        AssertCounts(mesh, 26, 72);
        Assert.Equal(0, CountNonZeroArea(mesh));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void CapsuleAtDefaults()
    {
        using var fx = new PrimitiveFixture();
        var capsule = PrimitiveFixture.Add<CapsulePrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(capsule);

        Assert.Equal("Capsule", mesh.Name);
        // 16 rings of 13 vertices: 7 for each cap and 2 for the barrel. The two caps have 6 bands
        // each and the barrel 1, so 13 bands of 12 quads give 936 indices.
        AssertCounts(mesh, 208, 936);
        Assert.Equal(-1f, mesh.Bounds.Min.Y, Eps);
        Assert.Equal(1f, mesh.Bounds.Max.Y, Eps);
        AssertVertex(mesh, 0, new(0, -1, 0), new(0, 0));
        // Vertices come in three blocks: lower cap from 0, upper cap from 91, barrel from 182. The
        // cap blocks both begin at their pole.
        const int blockB = 13 * 7, blockC = 2 * 13 * 7;
        AssertClose(new Vector3(0, 1, 0), mesh.Vertices[blockB]);
        Assert.Equal(1f, mesh.Uv[blockB].X);
        // The barrel repeats the rings where it meets the caps, running from the bottom one to the
        // top one 13 vertices later.
        Assert.Equal(-0.5f, mesh.Vertices[blockC].Y, Eps);
        Assert.Equal(0.5f, mesh.Vertices[blockC + 13].Y, Eps);

        var collider = capsule.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.5f, 2f, 1, Vector3.Zero), (collider.Radius, collider.Height, collider.Direction, collider.Center));
    }

    [Fact]
    public void CapsuleRingsCloseOnASeamAndPoleRowsStartWithZeroAreaTriangles()
    {
        using var fx = new PrimitiveFixture();
        var capsule = PrimitiveFixture.Add<CapsulePrimitive>();
        (capsule.Sides, capsule.Rings, capsule.HeightSegments) = (7, 3, 2);
        capsule.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(capsule);
        // Seven sides need an eighth vertex to close the ring, and 3 bands per cap need 4 rings.
        // Adding 3 barrel rings makes 11 rings, or 88 vertices.
        const int perRing = 8, ringsPerCap = 4;
        AssertCounts(mesh, perRing * (2 * 3 + 2 + 3), 6 * 7 * (2 * 3 + 2));

        for (int ring = 0; ring < mesh.VertexCount / perRing; ring++)
        {
            int first = ring * perRing;
            // Rings 4 to 7 are the upper cap, where u runs from 1 down to 0 instead of up.
            bool upperCap = ring >= ringsPerCap && ring < 2 * ringsPerCap;
            AssertClose(mesh.Vertices[first], mesh.Vertices[first + 7]);
            Assert.Equal(upperCap ? (1f, 0f) : (0f, 1f), (mesh.Uv[first].X, mesh.Uv[first + 7].X));
        }

        int[] tris = mesh.Triangles;
        // The lower cap's 3 bands of 7 quads fill 126 indices, so the upper cap's pole row starts
        // there.
        foreach (int poleRowStart in new[] { 0, 6 * 7 * 3 })
        {
            for (int q = 0; q < 7; q++)
            {
                int k = poleRowStart + 6 * q;
                // The triangle with two corners on the pole comes first in its quad; swapping the
                // pair would change the index layout.
                Assert.Equal(0f, Normal(mesh, tris[k], tris[k + 1], tris[k + 2]).Length(), 1e-6f);
                Assert.True(Normal(mesh, tris[k + 3], tris[k + 4], tris[k + 5]).Length() > 1e-4f);
            }
        }

        Assert.All(mesh.Uv, uv => Assert.InRange(uv.Y, -Eps, 1f + Eps));
    }

    /// <summary>
    /// With height 0.5 and radius 0.5 the barrel's half height is 0.25 − 0.5 = −0.25. Its first
    /// ring therefore lies above its second, and the unchanged index order winds inward.
    /// </summary>
    [Fact]
    public void CapsuleShorterThanItsWidthIsNotClampedAndItsBarrelFacesIn()
    {
        using var fx = new PrimitiveFixture();
        var capsule = PrimitiveFixture.Add<CapsulePrimitive>();
        capsule.Height = 0.5f;
        capsule.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(capsule);

        const int blockC = 2 * 13 * 7;
        Assert.Equal(0.25f, mesh.Vertices[blockC].Y, Eps);
        Assert.Equal(-0.25f, mesh.Vertices[blockC + 13].Y, Eps);
        int[] tris = mesh.Triangles;
        // Skips both caps, 6 bands of 12 quads each, which is 864 indices. The 72 left are the
        // barrel.
        for (int k = 6 * 12 * 12; k < tris.Length; k += 3)
        {
            Vector3 centroid = (mesh.Vertices[tris[k]] + mesh.Vertices[tris[k + 1]] + mesh.Vertices[tris[k + 2]]) / 3f;
            Vector3 n = Normal(mesh, tris[k], tris[k + 1], tris[k + 2]);
            // Dropping Y from the centroid leaves the direction straight out from the axis, and a
            // negative dot product means the triangle looks toward it.
            Assert.True(Vector3.Dot(n, centroid with { Y = 0 }) < 0f, $"barrel triangle {k / 3} faces in");
        }
    }

    /// <summary>
    /// A label, a factory, a reader for the collider and the value it should return. Results are
    /// boxed, so the expected type must match too: 0f and not 0. Sizes left alone keep their
    /// defaults, which is why a capsule of zero radius still expects height 2.
    /// </summary>
    public static TheoryData<string, Func<Primitive>, Func<Primitive, object>, object> ZeroSizes => new()
    {
        { "cube Width 0", () => Set<CubePrimitive>(c => c.Width = 0), p => p.GetComponent<BoxCollider>()!.Size, new Vector3(0, 1, 1) },
        { "cube Length 0", () => Set<CubePrimitive>(c => c.Length = 0), p => p.GetComponent<BoxCollider>()!.Size, new Vector3(1, 1, 0) },
        { "plane Width 0", () => Set<PlanePrimitive>(c => c.Width = 0), p => p.GetComponent<BoxCollider>()!.Size, new Vector3(0, 0, 1) },
        { "plane Length 0", () => Set<PlanePrimitive>(c => c.Length = 0), p => p.GetComponent<BoxCollider>()!.Size, new Vector3(1, 0, 0) },
        { "disk Radius 0", () => Set<DiskPrimitive>(c => c.Radius = 0), p => p.GetComponent<BoxCollider>()!.Size, Vector3.Zero },
        { "sphere Radius 0", () => Set<SpherePrimitive>(c => c.Radius = 0), p => p.GetComponent<SphereCollider>()!.Radius, 0f },
        { "capsule Radius 0", () => Set<CapsulePrimitive>(c => c.Radius = 0),
            p => (p.GetComponent<CapsuleCollider>()!.Radius, p.GetComponent<CapsuleCollider>()!.Height), (0f, 2f) },
        { "capsule Height 0", () => Set<CapsulePrimitive>(c => c.Height = 0),
            p => (p.GetComponent<CapsuleCollider>()!.Radius, p.GetComponent<CapsuleCollider>()!.Height), (0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ZeroSizes))]
    public void AZeroPrincipalSizeLeavesTheMeshEmptyButSizesTheCollider(string what, Func<Primitive> make, Func<Primitive, object> collider, object expected)
    {
        using var fx = new PrimitiveFixture();
        Primitive p = make();

        Mesh mesh = PrimitiveFixture.MeshOf(p);
        Assert.True(mesh.VertexCount == 0 && mesh.Triangles.Length == 0, what);
        Assert.Equal(expected, collider(p));
        Assert.Empty(fx.Warnings);
    }

    /// <summary>
    /// Box sizes are full extents, so a disk of radius 1.5 expects 3 by 3 with no thickness, while
    /// sphere and capsule pass their radius through.
    /// </summary>
    public static TheoryData<string, Func<Primitive>, object> ColliderSettings => new()
    {
        { "cube 2×3×4", () => Set<CubePrimitive>(c => (c.Width, c.Height, c.Length) = (2, 3, 4)), new Vector3(2, 3, 4) },
        { "plane 2×5", () => Set<PlanePrimitive>(c => (c.Width, c.Length) = (2, 5)), new Vector3(2, 0, 5) },
        { "disk radius 1.5", () => Set<DiskPrimitive>(c => c.Radius = 1.5f), new Vector3(3, 0, 3) },
        { "sphere radius 2", () => Set<SpherePrimitive>(c => c.Radius = 2f), 2f },
        { "capsule 0.3 × 4", () => Set<CapsulePrimitive>(c => (c.Radius, c.Height) = (0.3f, 4f)), (0.3f, 4f) },
    };

    [Theory]
    [MemberData(nameof(ColliderSettings))]
    public void EachShapeSizesItsColliderKind(string what, Func<Primitive> make, object expected)
    {
        using var fx = new PrimitiveFixture();
        Primitive p = make();

        // A collider of another kind becomes its type name, and a missing one "none", so the
        // comparison fails with a readable message instead of a cast error.
        object actual = p.GetComponent<Collider>() switch
        {
            BoxCollider box => box.Size,
            SphereCollider sphere => sphere.Radius,
            CapsuleCollider capsule => (capsule.Radius, capsule.Height),
            var other => other?.GetType().Name ?? "none",
        };
        // Equals on boxed values is exact and needs the same type on both sides, with no
        // tolerance.
        Assert.True(expected.Equals(actual), $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Adds a shape, applies the change and rebuilds last, so the returned mesh and collider
    /// reflect everything the delegate set. Call it while a PrimitiveFixture is open, as the
    /// callers here do.
    /// </summary>
    internal static T Set<T>(Action<T> change) where T : Primitive, new()
    {
        T p = PrimitiveFixture.Add<T>();
        change(p);
        p.UpdatePrimitive();
        return p;
    }

    /// <summary>
    /// Not normalised: the direction follows the winding, and the length is twice the area, so it
    /// also serves to spot collapsed triangles. ShapeGeometryTests uses it for both.
    /// </summary>
    internal static Vector3 Normal(Mesh mesh, int a, int b, int c)
    {
        Vector3 p0 = mesh.Vertices[a];
        return Vector3.Cross(mesh.Vertices[b] - p0, mesh.Vertices[c] - p0);
    }

    private static int CountNonZeroArea(Mesh mesh)
    {
        int[] tris = mesh.Triangles;
        int count = 0;
        for (int k = 0; k < tris.Length; k += 3)
        {
            // Not compared with exactly zero, because the sine at a pole can leave a tiny
            // remainder. The limit is absolute and suits shapes about one unit across.
            if (Normal(mesh, tris[k], tris[k + 1], tris[k + 2]).Length() > 1e-5f)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// UVs and normals must match the vertex count one for one, and all triangles must sit in a
    /// single submesh.
    /// </summary>
    private static void AssertCounts(Mesh mesh, int vertices, int indices)
    {
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.Equal(1, mesh.SubMeshCount);
    }

    private static void AssertVertex(Mesh mesh, int index, Vector3 position, Vector2 uv)
    {
        AssertClose(position, mesh.Vertices[index]);
        Assert.True(Vector2.Distance(uv, mesh.Uv[index]) < Eps, $"uv of vertex {index}: expected {uv}, got {mesh.Uv[index]}");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
