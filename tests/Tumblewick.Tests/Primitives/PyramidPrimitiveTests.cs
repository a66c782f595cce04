/*
 * Pins the pyramid's mesh by exact index, so reordering its vertices or triangles means updating
 * the numbers here. Vertices 0 to 3 are the base corners, 4 to 7 are one apex copy per side face,
 * and from 8 on each face owns two vertices for each of its HeightSegments levels. The two base
 * triangles come first in the index list, then each face's bands followed by its top triangle.
 * Tests get a default pyramid from PrimitiveFixture.Add, change its parameters and call
 * UpdatePrimitive before reading the results. The collision mesh is checked separately, since it
 * keeps five points whatever the bands.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using static Tumblewick.Tests.Primitives.SolidChecks;

namespace Tumblewick.Tests.Primitives;

/// <summary>The pyramid's layout, its flat faces and its five-point convex collider.</summary>
public sealed class PyramidPrimitiveTests
{
    /// <summary>
    /// With K bands there are 4 base corners, 4 apex copies and 4 · 2 · K level vertices, or 8K +
    /// 8. The triangles are 2 for the base, 4 at the top and 8 for each band below the top one,
    /// which gives 24K - 6 indices. For K = 3 that is 32 vertices and 66 indices.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 18)]
    [InlineData(2, 24, 42)]
    [InlineData(3, 32, 66)]
    [InlineData(10, 88, 234)]
    public void CountsFollowTheBands(int bands, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        p.HeightSegments = bands;
        p.UpdatePrimitive();

        Mesh mesh = PrimitiveFixture.MeshOf(p);
        AssertCounts(mesh, vertices, indices, $"K {bands}");
        Assert.Equal("Pyramid", mesh.Name);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void DefaultsGiveTheListedTrianglesAndCorners()
    {
        using var fx = new PrimitiveFixture();
        Mesh mesh = PrimitiveFixture.MeshOf(PrimitiveFixture.Add<PyramidPrimitive>());

        // With the default single band there are no quads: two base triangles, then one triangle
        // per face, each ending in its own apex copy, 4 to 7.
        Assert.Equal([(3, 2, 1), (1, 0, 3), (8, 9, 4), (11, 10, 5), (13, 12, 6), (14, 15, 7)], Triples(mesh.Triangles));
        AssertClose(new Vector3(-0.5f, 0, 0.5f), mesh.Vertices[8], "vertex 8");
        AssertClose(new Vector2(1, 0), mesh.Uv[8], "vertex 8 UV");
        AssertClose(new Vector3(0.5f, 0, 0.5f), mesh.Vertices[9], "vertex 9");
        AssertClose(new Vector2(0, 0), mesh.Uv[9], "vertex 9 UV");
        Vector3[] corners = [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)];
        // On the base, u follows z and v follows x, so corner 1 at (-0.5, 0, 0.5) gets (1, 0).
        Vector2[] cornerUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (int i = 0; i < 4; i++)
        {
            AssertClose(corners[i], mesh.Vertices[i], $"base corner {i}");
            AssertClose(cornerUv[i], mesh.Uv[i], $"base corner {i} UV");
            AssertClose(-Vector3.UnitY, mesh.Normals[i], $"base corner {i} normal");
        }
    }

    [Fact]
    public void ThreeBandsPutTheLevelsAtThirds()
    {
        using var fx = new PrimitiveFixture();
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        (p.Width, p.Length, p.Height, p.HeightSegments) = (3f, 6f, 9f, 3);
        p.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(p);

        for (int face = 0; face < 4; face++)
        {
            for (int s = 0; s < 3; s++)
            {
                // The first 8 vertices are the base and apex copies, and with three bands each
                // face then takes 3 · 2 = 6. Face index 1 at level 2 therefore starts at 8 + 6 + 4
                // = 18. The level at full height is missing here because only the apex copies sit
                // there.
                int i = 8 + 6 * face + 2 * s;
                Assert.True(MathF.Abs(mesh.Vertices[i].Y - 3f * s) < 1e-5f && MathF.Abs(mesh.Vertices[i + 1].Y - 3f * s) < 1e-5f,
                    $"face {face + 1} level {s}: y {mesh.Vertices[i].Y}, {mesh.Vertices[i + 1].Y}");
            }
        }

        // Face 1, level 1 (y = H/3): x = ±W/3, z = L/3, u = 5/6 and 1/6, v = 1/3.
        AssertClose(new Vector3(-1f, 3f, 2f), mesh.Vertices[10], "face 1 level 1 first");
        AssertClose(new Vector3(1f, 3f, 2f), mesh.Vertices[11], "face 1 level 1 second");
        AssertClose(new Vector2(5f / 6f, 1f / 3f), mesh.Uv[10], "face 1 level 1 first UV");
        // The side UVs narrow toward u = 0.5 as the face does: the edges start at 1 and 0, and a
        // third of the way up each has moved in by 1/6.
        AssertClose(new Vector2(1f / 6f, 1f / 3f), mesh.Uv[11], "face 1 level 1 second UV");

        // Face 1's bands, then its top triangle to apex 4.
        Assert.Equal([(10, 8, 9), (11, 10, 9), (12, 10, 11), (13, 12, 11), (12, 13, 4)], Triples(mesh.Triangles, 2, 5));
    }

    [Fact]
    public void TheApexCopiesShareAPlaceButNotANormal()
    {
        using var fx = new PrimitiveFixture();
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        (p.Width, p.Length, p.Height) = (2f, 3f, 1.5f);
        p.UpdatePrimitive();
        Mesh mesh = PrimitiveFixture.MeshOf(p);

        // The outward direction of each face, in the order of the apex copies 4 to 7.
        Vector3[] toward = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];
        for (int i = 4; i < 8; i++)
        {
            Assert.Equal(new Vector3(0, 1.5f, 0), mesh.Vertices[i]);
            Assert.Equal(new Vector2(0.5f, 1f), mesh.Uv[i]);
            Vector3 n = mesh.Normals[i];
            // The normals tilt upward, so they only have to lean toward their side. Here the ±Z
            // faces have a dot product of about 0.71 (1.5 against 1.5) and the ±X faces about 0.83
            // (1.5 against 1).
            Assert.True(Vector3.Dot(n, toward[i - 4]) > 0.5f && n.Y > 0f, $"apex {i} normal {n} should lean toward {toward[i - 4]}");
            for (int j = 4; j < i; j++)
            {
                Assert.True(Vector3.Distance(n, mesh.Normals[j]) > 0.1f, $"apex {i} and {j} share the normal {n}");
            }
        }
    }

    [Fact]
    public void TheColliderIsTheConvexFivePointPyramidWhateverTheBands()
    {
        using var fx = new PrimitiveFixture();
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        (p.Width, p.Length, p.Height, p.HeightSegments) = (2f, 4f, 3f, 7);
        p.UpdatePrimitive();

        var collider = p.GetComponent<MeshCollider>()!;
        Assert.True(collider.Convex);
        Mesh collision = collider.SharedMesh!;
        Assert.Equal("PyramidCollider", collision.Name);
        Assert.Equal(13, (int)collision.HideFlags);
        Assert.Equal([new(-1, 0, -2), new(-1, 0, 2), new(1, 0, 2), new(1, 0, -2), new Vector3(0, 3, 0)], collision.Vertices);
        // Two base triangles and four sides meeting at point 4. All five points are shared between
        // faces, unlike in the visible mesh, where each face needs its own normals.
        Assert.Equal([3, 2, 1, 1, 0, 3, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4], collision.Triangles);
        AssertConvexOutward(collision.Vertices, collision.Triangles, "pyramid collider");
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void AZeroSizeLeavesTheMeshEmptyButStillBuildsTheCollider(float width, float length, float height)
    {
        // Add has already generated a full default pyramid, so the update must clear that mesh and
        // not merely skip building a new one.
        using var fx = new PrimitiveFixture();
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        (p.Width, p.Length, p.Height) = (width, length, height);
        p.UpdatePrimitive();

        Assert.Equal(0, PrimitiveFixture.MeshOf(p).VertexCount);
        Mesh collision = ColliderMesh(p);
        AssertCounts(collision, 5, 18, "collider from zero sizes");
        // The collider still takes the given height, so with height 0 its apex lies in the base
        // plane.
        Assert.Equal(new Vector3(0, height, 0), collision.Vertices[4]);
        // A zero size empties the mesh silently, unlike the refused parameters in
        // PrimitiveGuardTests, which warn.
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void AtRandomSizesEveryFaceIsOutwardFlatAndUnmirrored()
    {
        using var fx = new PrimitiveFixture();
        // The fixed seed makes a failing round repeatable. Sizes start at 0.05, so no round hits
        // the zero-size case that leaves the mesh empty, and the band count runs from 1 to 11.
        var random = new Random(707);
        var p = PrimitiveFixture.Add<PyramidPrimitive>();
        for (int round = 0; round < 60; round++)
        {
            p.Width = 0.05f + (float)random.NextDouble() * 5f;
            p.Length = 0.05f + (float)random.NextDouble() * 5f;
            p.Height = 0.05f + (float)random.NextDouble() * 5f;
            p.HeightSegments = random.Next(1, 12);
            p.UpdatePrimitive();

            string where = $"pyramid {p.Width}×{p.Length}×{p.Height} K {p.HeightSegments}";
            Mesh mesh = PrimitiveFixture.MeshOf(p);
            AssertConvexOutward(mesh.Vertices, mesh.Triangles, where);
            AssertUnmirrored(mesh, where);
            AssertConvexOutward(ColliderMesh(p).Vertices, ColliderMesh(p).Triangles, where + " collider");

            // No vertex is shared between faces: every corner of a triangle carries that triangle's own normal.
            int[] tris = mesh.Triangles;
            for (int k = 0; k < tris.Length; k += 3)
            {
                Vector3 n = FaceNormal(mesh.Vertices, tris, k);
                // A triangle with almost no area has no dependable direction, and normalising a
                // near-zero vector could give NaN, so it is passed over.
                if (n.Length() < 1e-6f)
                {
                    continue;
                }

                n = Vector3.Normalize(n);
                for (int j = 0; j < 3; j++)
                {
                    // Comparing all three corners with the face's own normal fails as soon as
                    // normals are averaged across an edge.
                    AssertClose(n, mesh.Normals[tris[k + j]], $"{where}: triangle {k / 3} corner {j}", 1e-4f);
                }
            }
        }
    }
}
