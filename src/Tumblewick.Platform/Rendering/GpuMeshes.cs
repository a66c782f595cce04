using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// GPU copies of <see cref="Mesh"/>es. A mesh is uploaded when first drawn after a change and freed when it is
/// destroyed, when the scene that drew it unloads, when it has not been drawn for a while, or with the cache.
/// A mesh with one sub-mesh that fits 16-bit indices goes up whole, converted straight into raylib's buffers;
/// anything else is split by <see cref="MeshChunker"/>. Main thread, window open.
/// </summary>
internal sealed class GpuMeshes : GpuCache<Mesh, GpuMesh>
{
    private unsafe byte* _vertexScratch;
    private nuint _vertexScratchBytes;

    /// <summary>Total chunks uploaded now.</summary>
    public int ChunkCount
    {
        get
        {
            int n = 0;
            foreach (GpuMesh e in Entries)
            {
                n += e.Chunks.Length;
            }

            return n;
        }
    }

    /// <summary>The GPU copy of <paramref name="mesh"/> drawn by an object of <paramref name="scene"/>, uploading it if needed; null when it has no triangles.</summary>
    public GpuMesh? Get(Mesh mesh, Scene scene, long frame)
    {
        if (mesh.IsDestroyed)
        {
            return null;
        }

        GpuMesh entry = Fetch(mesh, mesh.Version, frame);
        if (entry.Owner is null || !entry.Owner.IsLoaded || scene == SceneManager.PersistentScene)
        {
            entry.Owner = scene;
        }

        return entry.Chunks.Length == 0 ? null : entry;
    }

    /// <summary>Frees the meshes last drawn by scenes that have unloaded.</summary>
    public void SweepUnloadedScenes() => FreeWhere(static (entry, _) => entry.Owner is { IsLoaded: false }, 0);

    protected override void Watch(Mesh asset, Action<Mesh> onDestroyed) => asset.Destroyed += onDestroyed;

    protected override void Unwatch(Mesh asset, Action<Mesh> onDestroyed) => asset.Destroyed -= onDestroyed;

    protected override unsafe void Disposed()
    {
        NativeMemory.Free(_vertexScratch);
        _vertexScratch = null;
        _vertexScratchBytes = 0;
    }

    protected override void Upload(Mesh mesh, GpuMesh entry)
    {
        if (mesh.SubMeshCount == 1 && mesh.VertexCount <= MeshChunker.MaxChunkVertices)
        {
            UploadWhole(mesh, entry);
        }
        else
        {
            List<MeshChunk> chunks = MeshChunker.Split(mesh, out entry.Bounds);
            entry.Chunks = new RlMesh[chunks.Count];
            entry.SubMesh = new int[chunks.Count];
            for (int i = 0; i < chunks.Count; i++)
            {
                entry.Chunks[i] = UploadChunk(chunks[i]);
                entry.SubMesh[i] = chunks[i].SubMesh;
            }
        }

    }

    /// <summary>
    /// A mesh that fits 16-bit indices as one chunk: every stream is converted straight into the buffers raylib
    /// uploads, in the mesh's own vertex order. Bounds cover all its vertices.
    /// </summary>
    private unsafe void UploadWhole(Mesh mesh, GpuMesh entry)
    {
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.GetTriangles(0);
        int n = vertices.Length;
        int maxIndices = triangles.Length - (triangles.Length % 3);
        if (n == 0 || maxIndices == 0)
        {
            entry.Bounds = default;
            return;
        }

        // Raylib keeps and later frees the indices (DrawMesh checks the pointer to draw indexed); the vertex
        // streams are only read by UploadMesh, so they live in the reused scratch block.
        var indices = (ushort*)MemAlloc((uint)(maxIndices * sizeof(ushort)));
        int count = Handedness.Triangles(triangles, n, new Span<ushort>(indices, maxIndices), out int skipped);
        if (skipped > 0)
        {
            MeshChunker.WarnSkipped(mesh, skipped);
        }

        if (count == 0)
        {
            MemFree(indices);
            entry.Bounds = default;
            return;
        }

        Vector3[] normals = mesh.Normals.Length == n ? mesh.Normals : MeshChunker.SmoothNormals(mesh);
        Vector2[] uv = mesh.Uv;
        Vector4[] tangents = mesh.Tangents;
        bool hasTangents = tangents.Length == n;
        byte* scratch = Scratch(VertexBytes(n, hasTangents));
        var m = new RlMesh(n, count / 3)
        {
            Indices = indices,
            Vertices = (float*)scratch,
            Normals = (float*)(scratch + (n * sizeof(Vector3))),
            TexCoords = (float*)(scratch + (2 * n * sizeof(Vector3))),
            Tangents = hasTangents ? (float*)(scratch + (2 * n * sizeof(Vector3)) + (n * sizeof(Vector2))) : null,
        };

        Handedness.Points(vertices, new Span<Vector3>(m.Vertices, n));
        Handedness.Points(normals, new Span<Vector3>(m.Normals, n));
        var rlUv = new Span<Vector2>(m.TexCoords, n);
        if (uv.Length == n)
        {
            Handedness.Uvs(uv, rlUv);
        }
        else
        {
            rlUv.Fill(Handedness.Uv(Vector2.Zero));
        }

        if (hasTangents)
        {
            Handedness.Tangents(tangents, new Span<Vector4>(m.Tangents, n));
        }

        UploadMesh(ref m, false);
        ForgetVertexStreams(ref m);
        entry.Bounds = BoundsOf(vertices);
        entry.Chunks = [m];
        entry.SubMesh = [0];
    }

    private unsafe RlMesh UploadChunk(MeshChunk chunk)
    {
        int n = chunk.VertexCount;
        bool hasTangents = chunk.Tangents.Length == n;
        byte* scratch = Scratch(VertexBytes(n, hasTangents));
        var m = new RlMesh(n, chunk.TriangleCount)
        {
            Indices = (ushort*)MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort))),
            Vertices = (float*)scratch,
            Normals = (float*)(scratch + (n * sizeof(Vector3))),
            TexCoords = (float*)(scratch + (2 * n * sizeof(Vector3))),
            Tangents = hasTangents ? (float*)(scratch + (2 * n * sizeof(Vector3)) + (n * sizeof(Vector2))) : null,
        };
        chunk.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, chunk.Indices.Length));
        chunk.Positions.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
        chunk.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
        chunk.Uv.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, n));
        if (hasTangents)
        {
            chunk.Tangents.AsSpan().CopyTo(new Span<Vector4>(m.Tangents, n));
        }

        UploadMesh(ref m, false);
        ForgetVertexStreams(ref m);
        return m;
    }

    private static unsafe nuint VertexBytes(int n, bool hasTangents) =>
        (nuint)n * (nuint)((2 * sizeof(Vector3)) + sizeof(Vector2) + (hasTangents ? sizeof(Vector4) : 0));

    /// <summary>
    /// The GPU has the vertices now and the streams point into the scratch block, which UnloadMesh must never
    /// free: clear them, keeping only the indices.
    /// </summary>
    private static unsafe void ForgetVertexStreams(ref RlMesh m)
    {
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Tangents = null;
    }

    /// <summary>The scratch block for vertex streams, grown to at least <paramref name="bytes"/>; kept for the next upload.</summary>
    private unsafe byte* Scratch(nuint bytes)
    {
        if (bytes > _vertexScratchBytes)
        {
            NativeMemory.Free(_vertexScratch);
            _vertexScratch = null;
            _vertexScratchBytes = 0;
            _vertexScratch = (byte*)NativeMemory.Alloc(bytes);
            _vertexScratchBytes = bytes;
        }

        return _vertexScratch;
    }

    /// <summary>Local bounds of <paramref name="v"/> (not empty).</summary>
    private static Bounds BoundsOf(ReadOnlySpan<Vector3> v)
    {
        Vector3 min = v[0], max = v[0];
        int i = 0;
        if (Vector128.IsHardwareAccelerated && v.Length >= 4)
        {
            // Four points are twelve floats, seen as three vectors whose lanes cycle through x, y and z.
            ref float f = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(v));
            Vector128<float> lo0 = Vector128.LoadUnsafe(ref f), lo1 = Vector128.LoadUnsafe(ref f, 4), lo2 = Vector128.LoadUnsafe(ref f, 8);
            Vector128<float> hi0 = lo0, hi1 = lo1, hi2 = lo2;
            for (i = 4; i + 4 <= v.Length; i += 4)
            {
                nuint at = (nuint)(i * 3);
                Vector128<float> a = Vector128.LoadUnsafe(ref f, at), b = Vector128.LoadUnsafe(ref f, at + 4), c = Vector128.LoadUnsafe(ref f, at + 8);
                lo0 = Vector128.Min(lo0, a);
                lo1 = Vector128.Min(lo1, b);
                lo2 = Vector128.Min(lo2, c);
                hi0 = Vector128.Max(hi0, a);
                hi1 = Vector128.Max(hi1, b);
                hi2 = Vector128.Max(hi2, c);
            }

            // Lanes: lo0 = x0 y0 z0 x1, lo1 = y1 z1 x2 y2, lo2 = z2 x3 y3 z3.
            min = Vector3.Min(Vector3.Min(new Vector3(lo0[0], lo0[1], lo0[2]), new Vector3(lo0[3], lo1[0], lo1[1])),
                Vector3.Min(new Vector3(lo1[2], lo1[3], lo2[0]), new Vector3(lo2[1], lo2[2], lo2[3])));
            max = Vector3.Max(Vector3.Max(new Vector3(hi0[0], hi0[1], hi0[2]), new Vector3(hi0[3], hi1[0], hi1[1])),
                Vector3.Max(new Vector3(hi1[2], hi1[3], hi2[0]), new Vector3(hi2[1], hi2[2], hi2[3])));
        }

        for (; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }

        return new Bounds((min + max) * 0.5f, max - min);
    }

    protected override void Unload(GpuMesh entry)
    {
        foreach (RlMesh chunk in entry.Chunks)
        {
            UnloadMesh(chunk);
        }

        entry.Chunks = [];
        entry.SubMesh = [];
    }
}
