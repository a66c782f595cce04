/*
 * Checks the arithmetic that takes left-handed scene data into the mirrored frame raylib draws in,
 * and the splitting of meshes into chunks. The conversion tests build an expected value from plain
 * System.Numerics matrices and compare Handedness with it. The chunk tests pass a mesh through
 * MeshChunker.Split and compare triangles before and after: TrianglesOf mirrors the source mesh by
 * hand, ChunkTriangles reads the chunks as they are, and both reduce each triangle to a Key and
 * sort, so neither triangle order nor starting corner matters.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>The left-to-right-handed conversion and the chunking of large meshes, without a window.</summary>
public sealed class ConversionTests
{
    /// <summary>
    /// Mirrors z and is its own inverse, so FlipZ * M * FlipZ is the transform M expressed in the
    /// mirrored frame.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f, 1f)]
    [InlineData(30f, 45f, 10f, -4f, 0.5f, 7f, 2f)]
    [InlineData(-80f, 170f, 95f, 0f, -3f, -9f, 0.25f)]
    public void World_matrix_equals_the_reflected_transform_in_raylib_layout(float ex, float ey, float ez, float px, float py, float pz, float scale)
    {
        // Y is scaled twice as much as x and z, so a conversion that mixes up axes or the scale
        // and rotation order cannot pass by symmetry.
        Matrix4x4 lh = Matrix4x4.CreateScale(scale, scale * 2f, scale) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(ex, ey, ez)) * Matrix4x4.CreateTranslation(px, py, pz);

        // System.Numerics keeps the translation in the fourth row; the transpose moves it to the
        // fourth column. The flips only change signs, so the comparison can be exact.
        Matrix4x4 expected = Matrix4x4.Transpose(FlipZ * lh * FlipZ);

        Assert.Equal(expected, Handedness.WorldMatrix(lh));
    }

    [Fact]
    public void Reflected_rotation_and_points_agree_with_the_reflected_matrix()
    {
        Quaternion q = EulerMath.FromEuler(20f, 65f, -30f);
        var p = new Vector3(0.3f, -1.2f, 2.5f);

        // The leftmost matrix applies first, so the first FlipZ undoes the mirroring done by
        // Point, the rotation acts on the source point, and the last FlipZ mirrors the result.
        Vector3 viaMatrix = Vector3.Transform(Handedness.Point(p), FlipZ * Matrix4x4.CreateFromQuaternion(q) * FlipZ);
        Vector3 viaQuaternion = Vector3.Transform(Handedness.Point(p), Handedness.Rotation(q));

        Assert.True(Vector3.Distance(viaMatrix, viaQuaternion) < 1e-5f, $"{viaMatrix} vs {viaQuaternion}");
        // Rotating and then mirroring must land where mirroring and then rotating by the reflected
        // quaternion does.
        Assert.True(Vector3.Distance(Handedness.Point(Vector3.Transform(p, q)), viaQuaternion) < 1e-5f);
    }

    [Fact]
    public void Camera_looks_along_its_reflected_forward()
    {
        (Vector3 pos, Vector3 target, Vector3 up) = Handedness.Camera(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        Assert.Equal(new Vector3(1, 2, -3), pos);
        Assert.True(Vector3.Distance(target - pos, new Vector3(1, 0, 0)) < 1e-5f, "yawed +90° the camera looks along +x in both frames");
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void A_mesh_up_to_65535_vertices_is_one_chunk_reflected_and_rewound()
    {
        Mesh box = SimpleMeshes.Box(new Vector3(1, 2, 3));

        List<MeshChunk> chunks = MeshChunker.Split(box, out Bounds bounds);

        MeshChunk chunk = Assert.Single(chunks);
        Assert.Equal(box.VertexCount, chunk.VertexCount);
        Assert.Equal(box.Triangles.Length, chunk.Indices.Length);
        Assert.Equal(new Vector3(1, 2, 3), bounds.Size);
        // A chunk's vertices may be in another order than the mesh's, so triangles are compared by
        // corner positions, not by index.
        Assert.Equal(TrianglesOf(box), ChunkTriangles(chunks));
    }

    [Fact]
    public void A_200000_vertex_mesh_splits_into_chunks_of_at_most_65535_vertices_keeping_every_triangle()
    {
        Mesh sphere = SimpleMeshes.Sphere(1f, 400, 500);

        List<MeshChunk> chunks = MeshChunker.Split(sphere, out _);

        // Three chunks hold at most 3 × 65,535 = 196,605 vertices, so 200,000 need a fourth.
        Assert.True(chunks.Count >= 4, $"expected at least 4 chunks, got {chunks.Count}");
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 1, MeshChunker.MaxChunkVertices));
        // Indices count from the start of their own chunk, not of the whole mesh.
        Assert.All(chunks, c => Assert.All(c.Indices, i => Assert.True(i < c.VertexCount)));
        Assert.Equal(sphere.Triangles.Length, chunks.Sum(c => c.Indices.Length));
        Assert.Equal(TrianglesOf(sphere), ChunkTriangles(chunks));
    }

    [Fact]
    public void Sub_meshes_become_their_own_chunks_and_bad_indices_are_skipped_with_a_warning()
    {
        using var engine = new EngineFixture();
        Mesh mesh = SimpleMeshes.Box(Vector3.One, "Odd");
        int[] all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(all[..18], 0);
        // The box has 12 triangles, six for each sub-mesh. Index 99 lies beyond its vertices, so
        // the extra triangle must be dropped and 18 + 18 = 36 indices remain.
        mesh.SetTriangles([.. all[18..], 0, 1, 99], 1);

        List<MeshChunk> chunks = MeshChunker.Split(mesh, out _);

        Assert.Equal([0, 1], chunks.Select(c => c.SubMesh));
        Assert.Equal(36, chunks.Sum(c => c.Indices.Length));
        Assert.Contains(engine.Lines, l => l.Text.Contains("\"Odd\"", StringComparison.Ordinal) && l.Text.Contains("1 triangle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_without_normals_gets_outward_ones()
    {
        Mesh sphere = SimpleMeshes.Sphere(2f, 8, 16);
        sphere.Normals = [];

        MeshChunk chunk = Assert.Single(MeshChunker.Split(sphere, out _));

        for (int i = 0; i < chunk.VertexCount; i++)
        {
            // The sphere is centred on the origin, so a vertex's position is also its outward
            // direction. Normals computed with the wrong winding would make the product negative.
            Assert.True(Vector3.Dot(chunk.Normals[i], chunk.Positions[i]) > 0f, $"normal {i} should point away from the centre");
        }
    }

    /// <summary>The mesh's triangles as reflected corner positions in raylib's order, canonically rotated.</summary>
    private static List<string> TrianglesOf(Mesh mesh)
    {
        var list = new List<string>();
        Vector3[] v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // Mirroring reverses a triangle's winding; taking corner i + 2 before i + 1 turns
                // it back.
                list.Add(Key(Handedness.Point(v[t[i]]), Handedness.Point(v[t[i + 2]]), Handedness.Point(v[t[i + 1]])));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static List<string> ChunkTriangles(List<MeshChunk> chunks)
    {
        var list = new List<string>();
        foreach (MeshChunk c in chunks)
        {
            for (int i = 0; i + 2 < c.Indices.Length; i += 3)
            {
                list.Add(Key(c.Positions[c.Indices[i]], c.Positions[c.Indices[i + 1]], c.Positions[c.Indices[i + 2]]));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // The same triangle with the same winding, whichever corner it starts from.
    private static string Key(Vector3 a, Vector3 b, Vector3 c)
    {
        // Corners (a, b, c) and (b, c, a) give the same three strings and so the same minimum,
        // while the flipped (a, c, b) gives a different one.
        string[] k = [$"{a}|{b}|{c}", $"{b}|{c}|{a}", $"{c}|{a}|{b}"];
        return k.Min(StringComparer.Ordinal)!;
    }
}
