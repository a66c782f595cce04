/*
 * Checks the torus's render mesh and its collider mesh against the grid formulas and the geometry
 * of a torus. Rows run around the tube and columns around the ring, and both go one step past the
 * closing point, so the last band lies over the first. Each test adds a TorusPrimitive under a
 * live PrimitiveFixture, sets its sizes, calls UpdatePrimitive and only then reads the meshes. The
 * random test relies on TubeCentre and AssertOutwardFromTube, which derive the expected directions
 * from the positions alone.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Primitives;
using static Tumblewick.Tests.Primitives.SolidChecks;

namespace Tumblewick.Tests.Primitives;

/// <summary>The torus grid with its overlapping last band, its explicit normals, and its collision grid.</summary>
public sealed class TorusPrimitiveTests
{
    /// <summary>
    /// A grid of S sides and G segments has (S + 1) · (G + 2) vertices and 6 · S · (G + 1) indices.
    /// For 12 and 12 that is 13 · 14 = 182 and 6 · 12 · 13 = 936; for 2 and 1 it is 3 · 3 = 9 and 6
    /// · 2 · 2 = 24.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 182, 936)]
    [InlineData(2, 1, 9, 24)]
    [InlineData(3, 5, 28, 108)]
    [InlineData(20, 7, 189, 960)]
    public void CountsFollowSidesAndSegments(int sides, int segments, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        (t.Sides, t.Segments) = (sides, segments);
        t.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(t);
        AssertCounts(mesh, vertices, indices, $"S {sides} G {segments}");
        Assert.Equal("Torus", mesh.Name);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void DefaultsStartOnTheOuterEquatorAndTheColliderRepeatsTheMesh()
    {
        using var fx = new PrimitiveFixture();
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        // Nothing is set and UpdatePrimitive is not called here, so the default mesh has to be
        // built by this point.
        Mesh mesh = PrimitiveFixture.MeshOf(t);

        // Ring radius 1 plus tube radius 0.5 puts the first vertex at x = 1.5, where the normal
        // points straight along +X.
        Assert.Equal(new Vector3(1.5f, 0, 0), mesh.Vertices[0]);
        Assert.Equal(Vector3.UnitX, mesh.Normals[0]);
        Assert.Equal(Vector2.Zero, mesh.Uv[0]);
        // The grid overshoots by one step each way: column 13 of 12 divisions around the ring, row
        // 12 of 11 around the tube.
        AssertClose(new Vector2(13f / 12f, 12f / 11f), mesh.Uv[^1], "last UV");
        // A row holds 12 + 2 = 14 vertices, so vertex 14 sits one row on from vertex 0, and the
        // two triangles fill the first grid cell.
        Assert.Equal([(0, 14, 1), (1, 14, 15)], Triples(mesh.Triangles, 0, 2));

        Mesh collision = ColliderMesh(t);
        Assert.Equal("TorusCollider", collision.Name);
        Assert.Equal(13, (int)collision.HideFlags);
        Assert.Empty(collision.Normals);
        Assert.Equal(mesh.Vertices, collision.Vertices);
        Assert.Equal(mesh.Triangles, collision.Triangles);
    }

    [Theory]
    [InlineData(12, 12)]
    [InlineData(5, 9)]
    [InlineData(30, 3)]
    [InlineData(7, 13)]
    public void TheLastRowAndColumnsLieExactlyOnTheFirstBand(int sides, int segments)
    {
        // Bit for bit, not merely close: a band a rounding error off the first one z-fights with it.
        using var fx = new PrimitiveFixture();
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        (t.Sides, t.Segments, t.OuterRadius, t.InnerRadius) = (sides, segments, 2f, 0.75f);
        t.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(t);
        // A row has G + 2 vertices: G + 1 to close the ring and one more for the overlapping band.
        // With 12 segments, At(1, 3) is 1 · 14 + 3 = 17.
        int cols = segments + 2;
        int At(int i, int j) => i * cols + j;

        for (int i = 0; i <= sides; i++)
        {
            string row = $"row {i}";
            // Plain == allows no tolerance, so an angle recomputed past a full turn with a
            // different rounding fails here.
            Assert.True(mesh.Vertices[At(i, 1)] == mesh.Vertices[At(i, segments + 1)], row + ": column G + 1 repeats column 1");
            Assert.True(mesh.Normals[At(i, 1)] == mesh.Normals[At(i, segments + 1)], row + ": column G + 1 normal");
            Assert.True(mesh.Vertices[At(i, 0)] == mesh.Vertices[At(i, segments)], row + ": column G repeats column 0");
            Assert.True(mesh.Normals[At(i, 0)] == mesh.Normals[At(i, segments)], row + ": column G normal");
        }

        for (int j = 0; j < cols; j++)
        {
            string col = $"column {j}";
            // The tube closes after S − 1 divisions, so row S − 1 is row 0 again and row S is row
            // 1. With 5 sides, row 4 matches row 0 and row 5 matches row 1.
            Assert.True(mesh.Vertices[At(1, j)] == mesh.Vertices[At(sides, j)], col + ": row S repeats row 1");
            Assert.True(mesh.Normals[At(1, j)] == mesh.Normals[At(sides, j)], col + ": row S normal");
            Assert.True(mesh.Vertices[At(0, j)] == mesh.Vertices[At(sides - 1, j)], col + ": row S − 1 repeats row 0");
            Assert.True(mesh.Normals[At(0, j)] == mesh.Normals[At(sides - 1, j)], col + ": row S − 1 normal");
        }

        // The UVs still run on past 1 (the texture repeats), so the layout's coordinates are unchanged.
        AssertClose(new Vector2((segments + 1f) / segments, sides / (sides - 1f)), mesh.Uv[^1], "last UV");
    }

    /// <summary>
    /// The render mesh needs InnerRadius strictly below OuterRadius: equal radii leave it empty.
    /// The values are compared with their signs, so −2 against −1 still generates.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 1.5f, false)]
    [InlineData(1f, 0.99f, true)]
    [InlineData(-1f, -2f, true)]
    public void TheTubeMustBeThinnerThanTheRing(float outer, float inner, bool generated)
    {
        using var fx = new PrimitiveFixture();
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        // 13 sides make 12 divisions around the tube, one of them on its inner equator.
        (t.OuterRadius, t.InnerRadius, t.Sides) = (outer, inner, 13);
        t.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(t);
        Assert.Equal(generated, mesh.VertexCount > 0);
        Assert.Empty(fx.Warnings);
        // Holds for the rejected radii too: the collider keeps its full grid even when the render
        // mesh is empty. Segments stays at its default of 12, which gives 13 columns of cells.
        AssertCounts(ColliderMesh(t), 14 * 14, 6 * 13 * 13, "the collider is built from the radii as they are");
        if (generated && outer > 0f)
        {
            // Row 6 of 12 divisions lies at half a turn, where the distance from the axis is 1 −
            // 0.99 = 0.01. An odd number of divisions would have no row there, and the smallest
            // distance would be larger.
            float hole = mesh.Vertices.Min(p => new Vector2(p.X, p.Z).Length());
            Assert.True(MathF.Abs(hole - 0.01f) < 1e-4f, $"hole radius {hole}");
        }
    }

    /// <summary>
    /// The collider has n = (G + 1) · details cells around the ring and m = S · details around the
    /// tube, each at least 4. Details 0.5 with 12 and 12 turns 6.5 into 6 and gives 6 and 6;
    /// details 2 with 6 sides and 5 segments gives 12 and 12.
    /// </summary>
    [Theory]
    [InlineData(1f, 12, 12, 13, 12)]
    [InlineData(0.5f, 12, 12, 6, 6)]
    [InlineData(1f, 3, 12, 13, 4)]
    [InlineData(1f, 12, 2, 4, 12)]
    [InlineData(0.01f, 12, 12, 4, 4)]
    [InlineData(2f, 6, 5, 12, 12)]
    public void TheCollisionGridScalesWithColliderDetailsDownToFour(float details, int sides, int segments, int n, int m)
    {
        using var fx = new PrimitiveFixture();
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        (t.ColliderDetails, t.Sides, t.Segments) = (details, sides, segments);
        t.UpdatePrimitive();

        Mesh collision = ColliderMesh(t);
        AssertCounts(collision, (m + 1) * (n + 1), 6 * n * m, $"details {details} S {sides} G {segments}");

        // Row k sits at tube angle 2π·k / (m − 1): the row m − 1 closes on row 0.
        Vector3[] v = collision.Vertices;
        AssertClose(new Vector3(1.5f, 0, 0), v[0], "first collision vertex");
        AssertClose(v[0], v[(m - 1) * (n + 1)], "row m − 1 closes the tube");
        AssertClose(v[0], v[n - 1], "column n − 1 closes the ring");
        (float sin, float cos) = MathF.SinCos(MathF.Tau / (m - 1));
        // With m = 4 the step is a third of a turn: cos is −0.5 and sin about 0.866, so the point
        // is (0.75, 0.433, 0).
        AssertClose(new Vector3(1f + 0.5f * cos, 0.5f * sin, 0), v[n + 1], "second row");
    }

    [Fact]
    public void AtRandomSizesEveryFaceLooksAwayFromTheTubeCentre()
    {
        using var fx = new PrimitiveFixture();
        // The fixed seed repeats the same 60 shapes on each run, so a failure can be reproduced
        // from its message.
        var random = new Random(909);
        var t = PrimitiveFixture.Add<TorusPrimitive>();
        for (int round = 0; round < 60; round++)
        {
            t.OuterRadius = 0.1f + (float)random.NextDouble() * 5f;
            // The tube gets 5 to 95 percent of the ring radius, which stays below the limit where
            // no mesh is generated.
            t.InnerRadius = t.OuterRadius * (0.05f + 0.9f * (float)random.NextDouble());
            t.Sides = random.Next(4, 30);
            t.Segments = random.Next(3, 30);
            t.ColliderDetails = 0.3f + (float)random.NextDouble() * 1.5f;
            t.UpdatePrimitive();

            string where = $"torus {t.OuterRadius}/{t.InnerRadius} S {t.Sides} G {t.Segments}";
            Mesh mesh = PrimitiveFixture.MeshOf(t);
            AssertOutwardFromTube(mesh.Vertices, mesh.Triangles, t.OuterRadius, where);
            AssertOutwardFromTube(ColliderMesh(t).Vertices, ColliderMesh(t).Triangles, t.OuterRadius, where + " collider");
            AssertUnmirrored(mesh, where);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Vector3 p = mesh.Vertices[i];
                // A vertex is one tube radius away from its centre, so the division gives a unit
                // vector: (1.5, 0, 0) with radii 1 and 0.5 gives (0.5, 0, 0) / 0.5 = (1, 0, 0).
                Vector3 expected = (p - TubeCentre(p, t.OuterRadius)) / t.InnerRadius;
                AssertClose(expected, mesh.Normals[i], $"{where}: normal {i}", 1e-4f);
            }
        }
    }

    /// <summary>
    /// Drops p onto the ring's plane and moves it to radius outer. A point on the Y axis would have
    /// no direction to normalise; a tube thinner than its ring never reaches the axis.
    /// </summary>
    private static Vector3 TubeCentre(Vector3 p, float outer) => outer * Vector3.Normalize(new Vector3(p.X, 0, p.Z));

    /// <summary>
    /// Every triangle with area agrees with the surface normals at its corners (each corner lies on the torus, so
    /// its normal points from the tube's centre circle to it); this holds however coarse the grid is.
    /// </summary>
    private static void AssertOutwardFromTube(Vector3[] v, int[] tris, float outer, string where)
    {
        for (int k = 0; k < tris.Length; k += 3)
        {
            Vector3 n = FaceNormal(v, tris, k);
            // A sliver's normal is mostly rounding error, so it is skipped. The limit grows with
            // outer squared, as areas do, and so means the same at each size.
            if (n.Length() <= 1e-7f * outer * outer)
            {
                continue;
            }

            Vector3 surface = Vector3.Zero;
            for (int j = 0; j < 3; j++)
            {
                Vector3 p = v[tris[k + j]];
                surface += Vector3.Normalize(p - TubeCentre(p, outer));
            }

            // Only the sign counts, so neither vector needs unit length.
            Assert.True(Vector3.Dot(n, surface) > 0f,
                $"{where}: triangle {k / 3} ({tris[k]}, {tris[k + 1]}, {tris[k + 2]}) faces into the tube");
        }
    }
}
