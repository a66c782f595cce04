/*
 * Pins the wedge that rises from its −z edge to full height at +z, both as a render mesh and as a
 * simpler collision mesh. The mesh is laid out as bottom, slope and back grids followed by the +x
 * and −x walls, and the index offsets in these tests rely on that order. Small cases list exact
 * triangles and corners, while a seeded random run hands many sizes to the SolidChecks assertions.
 * The collider keeps its six points whatever the segment counts, even where a zero size empties
 * the visible mesh.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using static Tumblewick.Tests.Primitives.SolidChecks;

namespace Tumblewick.Tests.Primitives;

/// <summary>The wedge's five faces, their staircase side walls, and its six-point convex collider.</summary>
public sealed class SlopePrimitiveTests
{
    /// <summary>
    /// With P width and M length segments, three grids and two triangular walls give 3(P+1)(M+1) +
    /// (M+1)(M+2) vertices and 18PM + 6M² indices. For 2 and 3 that is 36 + 20 = 56 and 108 + 54 =
    /// 162.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 18, 24)]
    [InlineData(2, 3, 56, 162)]
    [InlineData(1, 4, 60, 168)]
    [InlineData(5, 1, 42, 96)]
    [InlineData(7, 6, 224, 972)]
    public void CountsFollowTheSegments(int widthSegments, int lengthSegments, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        (s.WidthSegments, s.LengthSegments) = (widthSegments, lengthSegments);
        s.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(s);
        AssertCounts(mesh, vertices, indices, $"P {widthSegments} M {lengthSegments}");
        Assert.Equal("Slope", mesh.Name);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Empty(fx.Warnings);
    }

    /// <summary>
    /// At one segment the three rectangles use vertices 0 to 11 with two triangles each. The walls
    /// follow as single triangles, 12 to 14 on +x and 15 to 17 on −x.
    /// </summary>
    [Fact]
    public void DefaultsGiveTheListedTrianglesAndWallCorners()
    {
        using var fx = new PrimitiveFixture();
        Mesh mesh = PrimitiveFixture.MeshOf(PrimitiveFixture.Add<SlopePrimitive>());

        Assert.Equal(
            [(2, 0, 1), (3, 2, 1), (4, 7, 5), (4, 6, 7), (11, 10, 9), (10, 8, 9), (12, 13, 14), (16, 15, 17)],
            Triples(mesh.Triangles));
        AssertClose(new Vector3(0.5f, 0, -0.5f), mesh.Vertices[13], "vertex 13");
        AssertClose(new Vector2(-1, 0), mesh.Uv[13], "vertex 13 UV");
        AssertClose(new Vector3(-0.5f, 0, -0.5f), mesh.Vertices[16], "vertex 16");
        AssertClose(new Vector2(1, 0), mesh.Uv[16], "vertex 16 UV");
        AssertClose(new Vector3(0.5f, 1, 0.5f), mesh.Vertices[14], "top corner of the +x wall");
        AssertClose(new Vector3(-0.5f, 1, 0.5f), mesh.Vertices[17], "top corner of the −x wall");
    }

    /// <summary>
    /// A wall's rows shrink by one vertex as they climb to the slope. With 3 segments the bottom
    /// row has two quads and then one triangle under the slope, hence the five triples compared
    /// here.
    /// </summary>
    [Fact]
    public void TheStaircaseWallsStartWhereTheLayoutSays()
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        (s.WidthSegments, s.LengthSegments) = (2, 3);
        s.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(s);

        // 3 rectangular faces of 3 × 4 vertices (36 triangles), then the +x wall at 36.
        Assert.Equal([(41, 40, 37), (36, 37, 40), (42, 41, 38), (37, 38, 41), (38, 39, 42)], Triples(mesh.Triangles, 36, 5));
        // Rows of 4, 3, 2 and 1 make ten vertices per wall, so +x spans 36 to 45 and −x spans 46
        // to 55.
        AssertClose(new Vector3(0.5f, 0, 0.5f), mesh.Vertices[36], "first vertex of the +x wall");
        AssertClose(new Vector3(0.5f, 1, 0.5f), mesh.Vertices[45], "top corner of the +x wall");
        AssertClose(new Vector3(-0.5f, 0, 0.5f), mesh.Vertices[46], "first vertex of the −x wall");
        AssertClose(new Vector3(-0.5f, 1, 0.5f), mesh.Vertices[55], "top corner of the −x wall");
    }

    [Fact]
    public void TheBackWallHasLengthSegmentsBandsAndTheBottomRunsVTheOtherWay()
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        (s.Width, s.Length, s.Height, s.WidthSegments, s.LengthSegments) = (2f, 5f, 1f, 2, 4);
        s.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(s);
        // Two width segments give 3 columns and four length segments give 5 rows, so each
        // rectangular face starts 15 vertices after the last.
        const int Cols = 3, Grid = 15;

        for (int r = 0; r <= 4; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = r * Cols + c;
                float x = c - 1f;
                // Rows advance along +z by 5 / 4 = 1.25. On the slope the height climbs 0.25 with
                // each row, so row 3 sits at y 0.75, z 1.25.
                AssertClose(new Vector3(x, 0, 1.25f * r - 2.5f), mesh.Vertices[i], $"bottom r {r} c {c}");
                // v falls as z grows here, and u falls as x grows on the back wall; without these
                // reversals both faces would show the texture mirrored from outside.
                AssertClose(new Vector2(c / 2f, 1f - r / 4f), mesh.Uv[i], $"bottom r {r} c {c} UV");
                AssertClose(new Vector3(x, 0.25f * r, 1.25f * r - 2.5f), mesh.Vertices[Grid + i], $"slope r {r} c {c}");
                AssertClose(new Vector2(c / 2f, r / 4f), mesh.Uv[Grid + i], $"slope r {r} c {c} UV");
                AssertClose(new Vector3(x, 0.25f * r, 2.5f), mesh.Vertices[2 * Grid + i], $"back r {r} c {c}");
                AssertClose(new Vector2(1f - c / 2f, r / 4f), mesh.Uv[2 * Grid + i], $"back r {r} c {c} UV");
            }
        }

        AssertClose(-Vector3.UnitY, mesh.Normals[0], "bottom normal");
        // The slope runs along (0, 1, 5), height over length, and (0, 5, −1) is perpendicular to
        // it: 5 − 5 = 0.
        AssertClose(Vector3.Normalize(new Vector3(0, 5, -1)), mesh.Normals[Grid], "slope normal");
        AssertClose(Vector3.UnitZ, mesh.Normals[2 * Grid], "back normal");
        AssertClose(Vector3.UnitX, mesh.Normals[3 * Grid], "+x wall normal");
        AssertClose(-Vector3.UnitX, mesh.Normals[mesh.VertexCount - 1], "−x wall normal");
    }

    [Fact]
    public void TheSideWallUvsRunNegativeOnPlusX()
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        s.LengthSegments = 2;
        s.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(s);
        // Three faces of 2 columns by 3 rows put the +x wall at 18; it has 3 + 2 + 1 = 6 vertices,
        // so the −x wall starts at 24.
        int plus = 3 * 2 * 3, minus = plus + 6;

        // Rows of 3, 2, 1 vertices from the back edge forward.
        Vector2[] plusUv = [new(0, 0), new(-0.5f, 0), new(-1, 0), new(0, 0.5f), new(-0.5f, 0.5f), new(0, 1)];
        for (int i = 0; i < 6; i++)
        {
            AssertClose(plusUv[i], mesh.Uv[plus + i], $"+x wall vertex {i}");
            // The walls share positions in y and z but are seen from opposite sides, so u changes
            // sign between them.
            AssertClose(new Vector2(-plusUv[i].X, plusUv[i].Y), mesh.Uv[minus + i], $"−x wall vertex {i}");
        }

        // Last vertex of the middle row: halfway up and halfway along, exactly on the slope line.
        AssertClose(new Vector3(0.5f, 0.5f, 0f), mesh.Vertices[plus + 4], "+x wall row 1 meets the slope");
    }

    [Fact]
    public void TheColliderIsTheConvexSixPointWedgeWhateverTheSegments()
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        (s.Width, s.Length, s.Height, s.WidthSegments, s.LengthSegments) = (2f, 4f, 3f, 5, 6);
        s.UpdatePrimitive();

        var collider = s.GetComponent<MeshCollider>()!;
        Assert.True(collider.Convex);
        Mesh collision = collider.SharedMesh!;
        Assert.Equal("SlopeCollider", collision.Name);
        Assert.Equal(13, (int)collision.HideFlags);
        Assert.Equal(
            [new(-1, 0, -2), new(1, 0, -2), new(1, 0, 2), new(-1, 0, 2), new(1, 3, 2), new Vector3(-1, 3, 2)],
            collision.Vertices);
        // Eight triangles: two each for bottom, slope and back, then one per side wall. Faces
        // share the six corners, as no UVs or flat normals need separate copies.
        Assert.Equal([0, 1, 2, 2, 3, 0, 0, 4, 1, 0, 5, 4, 4, 3, 2, 4, 5, 3, 0, 3, 5, 1, 4, 2], collision.Triangles);
        AssertConvexOutward(collision.Vertices, collision.Triangles, "slope collider");
    }

    /// <summary>
    /// Unlike the cube, a zero height empties this mesh too. The collider still gets its 6 points
    /// and 24 indices, though some of them then coincide.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void AZeroSizeLeavesTheMeshEmptyButStillBuildsTheCollider(float width, float length, float height)
    {
        using var fx = new PrimitiveFixture();
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        (s.Width, s.Length, s.Height) = (width, length, height);
        s.UpdatePrimitive();

        Assert.Equal(0, PrimitiveFixture.MeshOf(s).VertexCount);
        AssertCounts(ColliderMesh(s), 6, 24, "collider from zero sizes");
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void AtRandomSizesEveryFaceIsOutwardFlatAndUnmirrored()
    {
        using var fx = new PrimitiveFixture();
        var random = new Random(808);
        // One primitive serves all 60 rounds, so the test also covers rebuilding over an earlier
        // mesh with other counts.
        var s = PrimitiveFixture.Add<SlopePrimitive>();
        for (int round = 0; round < 60; round++)
        {
            s.Width = 0.05f + (float)random.NextDouble() * 5f;
            s.Length = 0.05f + (float)random.NextDouble() * 5f;
            s.Height = 0.05f + (float)random.NextDouble() * 5f;
            s.WidthSegments = random.Next(1, 8);
            s.LengthSegments = random.Next(1, 8);
            s.UpdatePrimitive();

            string where = $"slope {s.Width}×{s.Length}×{s.Height} P {s.WidthSegments} M {s.LengthSegments}";
            Mesh mesh = PrimitiveFixture.MeshOf(s);
            // Looks for vertices in front of each face instead of using the centroid, because the
            // origin lies in the wedge's bottom face and a dot product from there would be zero.
            AssertConvexOutward(mesh.Vertices, mesh.Triangles, where);
            AssertUnmirrored(mesh, where);
            AssertConvexOutward(ColliderMesh(s).Vertices, ColliderMesh(s).Triangles, where + " collider");
            int[] tris = mesh.Triangles;
            for (int k = 0; k < tris.Length; k += 3)
            {
                // Safe to normalise only while each triangle has area, which the 0.05 minimum size
                // ensures; a zero normal would become NaN and fail the comparison.
                Vector3 n = Vector3.Normalize(FaceNormal(mesh.Vertices, tris, k));
                for (int j = 0; j < 3; j++)
                {
                    // Matching all three corners to the face normal proves flat shading, which is
                    // possible only while faces at an angle keep separate vertices.
                    AssertClose(n, mesh.Normals[tris[k + j]], $"{where}: triangle {k / 3} corner {j}", 1e-4f);
                }
            }
        }
    }
}
