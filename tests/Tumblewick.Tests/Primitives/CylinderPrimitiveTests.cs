/*
 * Checks the cylinder's visible mesh and its separate collision mesh by index, position, normal
 * and UV. Each test adds a CylinderPrimitive under a PrimitiveFixture, and all but the defaults
 * test then call UpdatePrimitive before reading the results. Both meshes share one vertex layout:
 * top cap centre and rim, bottom cap centre and rim, then wall rings from the bottom up, each with
 * a repeated seam column. They differ in that the visible wall has HeightSegments bands, while the
 * collision wall has one band and its own number of sides.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using static Tumblewick.Tests.Primitives.SolidChecks;

namespace Tumblewick.Tests.Primitives;

/// <summary>The cylinder's layout, its explicit normals and UVs, and its collision mesh.</summary>
public sealed class CylinderPrimitiveTests
{
    /// <summary>
    /// With S sides and K bands, the caps take 2(S + 1) vertices and the wall (S + 1)(K + 1); the
    /// indices are 6S for the caps and 6SK for the wall. For S = 12, K = 3 that is 26 + 52 = 78
    /// vertices and 72 + 216 = 288 indices. The rows with 1 and 2 sides show that the visible mesh
    /// is not raised to three sides, unlike the collision mesh.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 52, 144)]
    [InlineData(5, 1, 24, 60)]
    [InlineData(12, 3, 78, 288)]
    [InlineData(1, 1, 8, 12)]
    [InlineData(2, 4, 21, 60)]
    [InlineData(64, 7, 650, 3072)]
    public void CountsFollowSidesAndBands(int sides, int bands, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        (c.Sides, c.HeightSegments) = (sides, bands);
        c.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(c);
        AssertCounts(mesh, vertices, indices, $"S {sides} K {bands}");
        Assert.Equal("Cylinder", mesh.Name);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void DefaultsMatchTheirCollisionMesh()
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();

        // Read straight after adding, with no update: 52 and 144 are the counts for 12 sides and
        // one band.
        AssertCounts(PrimitiveFixture.MeshOf(c), 52, 144);
        Mesh collision = ColliderMesh(c);
        Assert.Equal("CylinderCollider", collision.Name);
        AssertCounts(collision, 52, 144);
        Assert.Equal(Primitive.GeneratedHideFlags, collision.HideFlags);
        // Pins the number behind the flags too, so a changed enum value fails even if the constant
        // still matches itself.
        Assert.Equal(13, (int)collision.HideFlags);
        Assert.Empty(collision.Normals);
        Assert.Empty(collision.Uv);
    }

    [Fact]
    public void CapsFanAroundTheirCentresFromTheListedTriangles()
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        c.Sides = 5;
        c.UpdatePrimitive();

        int[] tris = PrimitiveFixture.MeshOf(c).Triangles;
        // The last triangle of each fan wraps back to the first rim vertex, because the caps have
        // no seam vertex. The top fan lists its rim backwards and the bottom fan forwards, so that
        // one faces up and the other down.
        Assert.Equal([(0, 2, 1), (0, 3, 2), (0, 4, 3), (0, 5, 4), (0, 1, 5)], Triples(tris, 0, 5));
        Assert.Equal([(6, 7, 8), (6, 8, 9), (6, 9, 10), (6, 10, 11), (6, 11, 7)], Triples(tris, 5, 5));

        // The first wall quad, bottom ring first: a = 2·S + 2, b = a + S + 1.
        Assert.Equal([(12, 19, 13), (19, 12, 18)], Triples(tris, 10, 2));
    }

    [Fact]
    public void VerticesCarryTheirCapAndWallNormalsAndUvs()
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        (c.Radius, c.Height, c.Sides, c.HeightSegments) = (2f, 3f, 8, 2);
        c.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(c);
        const int S = 8;

        AssertClose(new Vector3(0, 1.5f, 0), mesh.Vertices[0], "top centre");
        AssertClose(new Vector2(0.5f, 0.5f), mesh.Uv[0], "top centre UV");
        AssertClose(new Vector3(2, 1.5f, 0), mesh.Vertices[1], "top rim at φ = 0");
        AssertClose(new Vector2(1, 0.5f), mesh.Uv[1], "top rim UV at φ = 0");
        AssertClose(new Vector3(0, 1.5f, 2), mesh.Vertices[3], "top rim at φ = 90°");
        AssertClose(new Vector3(0, -1.5f, 0), mesh.Vertices[S + 1], "bottom centre");
        AssertClose(new Vector2(0, 0.5f), mesh.Uv[S + 2], "bottom rim UV at φ = 0 (mirrored u)");
        AssertClose(new Vector2(0.5f, 1f), mesh.Uv[S + 4], "bottom rim UV at φ = 90°");
        // Runs to S inclusive, to take in each cap's centre as well as its S rim vertices.
        for (int i = 0; i <= S; i++)
        {
            AssertClose(Vector3.UnitY, mesh.Normals[i], $"top normal {i}");
            AssertClose(-Vector3.UnitY, mesh.Normals[S + 1 + i], $"bottom normal {i}");
        }

        // The wall follows two caps of S + 1 vertices each, so it starts at 18 here. Ring t then
        // begins 9t further on, at y = -1.5, 0 and 1.5.
        int wall = 2 * S + 2;
        for (int t = 0; t <= 2; t++)
        {
            for (int o = 0; o <= S; o++)
            {
                int i = wall + t * (S + 1) + o;
                Vector3 p = mesh.Vertices[i];
                string where = $"wall ring {t} column {o}";
                Assert.True(MathF.Abs(p.Y - (1.5f * t - 1.5f)) < 1e-6f, $"{where}: y {p.Y}");
                // On a wall of radius 2, the position divided by 2 with y dropped is already the
                // unit normal.
                AssertClose(new Vector3(p.X / 2f, 0, p.Z / 2f), mesh.Normals[i], where + " radial normal");
                AssertClose(new Vector2(o / (float)S, t / 2f), mesh.Uv[i], where + " UV");
            }

            // The seam column repeats the first one exactly, with u = 1.
            Assert.Equal(mesh.Vertices[wall + t * (S + 1)], mesh.Vertices[wall + t * (S + 1) + S]);
            // Both comparisons are exact on purpose: the sine of a float 2π is not quite zero, so
            // a seam worked out from its own angle would differ slightly from the first column and
            // could leave a crack.
            Assert.Equal(mesh.Normals[wall + t * (S + 1)], mesh.Normals[wall + t * (S + 1) + S]);
        }
    }

    /// <summary>
    /// The expected n is sides times details with the fraction cut off, then at least 3: 12 * 0.99
    /// = 11.88 gives 11, and 12 * 0.1 = 1.2 gives 3. Negative details and zero sides also end at 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 12, 12)]
    [InlineData(0.5f, 12, 6)]
    [InlineData(0.1f, 12, 3)]
    [InlineData(2f, 12, 24)]
    [InlineData(1f, 2, 3)]
    [InlineData(0.99f, 12, 11)]
    [InlineData(-1f, 12, 3)]
    [InlineData(1f, 0, 3)]
    public void CollisionSidesScaleWithColliderDetailsDownToThree(float details, int sides, int n)
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        (c.ColliderDetails, c.Sides, c.HeightSegments, c.Radius, c.Height) = (details, sides, 4, 2f, 3f);
        c.UpdatePrimitive();

        Mesh collision = ColliderMesh(c);
        // HeightSegments is 4 here but must not count: two caps and two wall rings of n + 1
        // vertices make 4n + 4, whatever the bands.
        AssertCounts(collision, 4 * n + 4, 12 * n, $"details {details} sides {sides}");
        Vector3[] v = collision.Vertices;
        AssertClose(new Vector3(0, 1.5f, 0), v[0], "top centre");
        AssertClose(new Vector3(0, -1.5f, 0), v[n + 1], "bottom centre");
        for (int i = 1; i < v.Length; i++)
        {
            // The bottom centre is on the axis, so the rim check cannot hold for it; the top
            // centre is left out by starting at 1.
            if (i == n + 1)
            {
                continue;
            }

            Assert.True(MathF.Abs(new Vector2(v[i].X, v[i].Z).Length() - 2f) < 1e-5f, $"collision vertex {i} {v[i]} off the rim");
            Assert.True(MathF.Abs(MathF.Abs(v[i].Y) - 1.5f) < 1e-6f, $"collision vertex {i} {v[i]} off the caps");
        }

        AssertClose(new Vector3(2, 1.5f, 0), v[1], "first top rim vertex");
        // The caps end at 2n + 2 and each ring has n + 1 vertices, so with n = 12 the rings start
        // at 26 and 39.
        AssertClose(new Vector3(2, -1.5f, 0), v[2 * n + 2], "first vertex of the lower wall ring");
        AssertClose(new Vector3(2, 1.5f, 0), v[3 * n + 3], "first vertex of the upper wall ring");
        AssertConvexOutward(v, collision.Triangles, $"collision cylinder of {n} sides");
    }

    [Fact]
    public void TheCollisionFansAndWallUseTheListedOrder()
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        c.Sides = 3;
        c.UpdatePrimitive();

        int[] tris = ColliderMesh(c).Triangles;
        // With three sides the caps start at 0 and 4, the lower wall ring at 8 and the upper at
        // 12. Each wall quad has the same winding as in the visible mesh.
        Assert.Equal(
            [(0, 2, 1), (0, 3, 2), (0, 1, 3), (4, 5, 6), (4, 6, 7), (4, 7, 5),
             (8, 13, 9), (13, 8, 12), (9, 14, 10), (14, 9, 13), (10, 15, 11), (15, 10, 14)],
            Triples(tris));
    }

    /// <summary>
    /// Either size being zero is enough to empty the visible mesh, without a warning. The collision
    /// counts depend on the sides alone, so 12 sides still give 4 * 12 + 4 = 52 vertices.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0f)]
    public void AZeroSizeLeavesTheMeshEmptyButStillBuildsTheCollider(float radius, float height)
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        (c.Radius, c.Height) = (radius, height);
        c.UpdatePrimitive();

        Assert.Equal(0, PrimitiveFixture.MeshOf(c).VertexCount);
        AssertCounts(ColliderMesh(c), 52, 144, "collider from zero sizes");
        Assert.Empty(fx.Warnings);
    }

    /// <summary>
    /// Both values are tried because a build that forced the flag one way would still pass with
    /// that value.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConvexFlagIsLeftAsItWas(bool convex)
    {
        using var fx = new PrimitiveFixture();
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        c.GetComponent<MeshCollider>()!.Convex = convex;
        c.UpdatePrimitive();

        Assert.Equal(convex, c.GetComponent<MeshCollider>()!.Convex);
    }

    [Fact]
    public void AtRandomSizesEveryFaceIsOutwardAndEveryTextureUnmirrored()
    {
        using var fx = new PrimitiveFixture();
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(606);
        var c = PrimitiveFixture.Add<CylinderPrimitive>();
        for (int round = 0; round < 60; round++)
        {
            // The 0.05 keeps radius and height off zero, where the mesh would be empty and the
            // face checks would have nothing to test. One component serves all rounds, so each
            // rebuild starts from the sizes of the round before.
            c.Radius = 0.05f + (float)random.NextDouble() * 5f;
            c.Height = 0.05f + (float)random.NextDouble() * 5f;
            // The upper bound is exclusive: 3 to 39 sides, and 1 to 5 bands below.
            c.Sides = random.Next(3, 40);
            c.HeightSegments = random.Next(1, 6);
            c.ColliderDetails = 0.2f + (float)random.NextDouble() * 2f;
            c.UpdatePrimitive();

            string where = $"cylinder r {c.Radius} h {c.Height} S {c.Sides} K {c.HeightSegments}";
            Mesh mesh = PrimitiveFixture.MeshOf(c);
            AssertConvexOutward(mesh.Vertices, mesh.Triangles, where);
            AssertUnmirrored(mesh, where);
            AssertConvexOutward(ColliderMesh(c).Vertices, ColliderMesh(c).Triangles, where + " collider");
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Assert.True(MathF.Abs(mesh.Normals[i].Length() - 1f) < 1e-5f, $"{where}: normal {i} is {mesh.Normals[i]}");
            }
        }
    }
}
