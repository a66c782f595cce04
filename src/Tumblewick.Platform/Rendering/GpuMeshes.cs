using System.Numerics;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// GPU copies of <see cref="Mesh"/>es. A mesh is uploaded (split by <see cref="MeshChunker"/>) when first drawn
/// after a change and freed when it is destroyed, when the scene that drew it unloads, when it has not been drawn
/// for a while, or with the cache. Main thread, window open.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _entries = [];
    private readonly List<Mesh> _scratch = [];
    private readonly Action<Mesh> _onDestroyed;
    private bool _disposed;

    public GpuMeshes() => _onDestroyed = Free;

    public int Count => _entries.Count;

    /// <summary>Total chunks uploaded now.</summary>
    public int ChunkCount
    {
        get
        {
            int n = 0;
            foreach (GpuMesh e in _entries.Values)
            {
                n += e.Chunks.Length;
            }

            return n;
        }
    }

    /// <summary>Times a mesh was uploaded (first time or after a change), for tests.</summary>
    public int Uploads { get; private set; }

    public bool Contains(Mesh mesh) => _entries.ContainsKey(mesh);

    /// <summary>The GPU copy of <paramref name="mesh"/> drawn by an object of <paramref name="scene"/>, uploading it if needed; null when it has no triangles.</summary>
    public GpuMesh? Get(Mesh mesh, Scene scene, long frame)
    {
        if (mesh.IsDestroyed)
        {
            return null;
        }

        if (!_entries.TryGetValue(mesh, out GpuMesh? entry))
        {
            entry = new GpuMesh { Version = mesh.Version - 1 };
            _entries.Add(mesh, entry);
            mesh.Destroyed += _onDestroyed;
        }

        if (entry.Version != mesh.Version)
        {
            Upload(mesh, entry);
        }

        if (entry.Owner is null || !entry.Owner.IsLoaded || scene == SceneManager.PersistentScene)
        {
            entry.Owner = scene;
        }

        entry.LastFrame = frame;
        return entry.Chunks.Length == 0 ? null : entry;
    }

    /// <summary>Frees the meshes last drawn by scenes that have unloaded.</summary>
    public void SweepUnloadedScenes()
    {
        _scratch.Clear();
        foreach (KeyValuePair<Mesh, GpuMesh> pair in _entries)
        {
            if (pair.Value.Owner is { IsLoaded: false })
            {
                _scratch.Add(pair.Key);
            }
        }

        foreach (Mesh m in _scratch)
        {
            Free(m);
        }
    }

    /// <summary>Frees meshes not drawn in the last <paramref name="maxIdleFrames"/> frames.</summary>
    public void SweepIdle(long frame, int maxIdleFrames)
    {
        _scratch.Clear();
        foreach (KeyValuePair<Mesh, GpuMesh> pair in _entries)
        {
            if (frame - pair.Value.LastFrame > maxIdleFrames)
            {
                _scratch.Add(pair.Key);
            }
        }

        foreach (Mesh m in _scratch)
        {
            Free(m);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (KeyValuePair<Mesh, GpuMesh> pair in _entries)
        {
            pair.Key.Destroyed -= _onDestroyed;
            Unload(pair.Value);
        }

        _entries.Clear();
    }

    private void Free(Mesh mesh)
    {
        if (_entries.Remove(mesh, out GpuMesh? entry))
        {
            mesh.Destroyed -= _onDestroyed;
            Unload(entry);
        }
    }

    private void Upload(Mesh mesh, GpuMesh entry)
    {
        Unload(entry);
        List<MeshChunk> chunks = MeshChunker.Split(mesh, out entry.Bounds);
        entry.Chunks = new RlMesh[chunks.Count];
        entry.SubMesh = new int[chunks.Count];
        for (int i = 0; i < chunks.Count; i++)
        {
            entry.Chunks[i] = UploadChunk(chunks[i]);
            entry.SubMesh[i] = chunks[i].SubMesh;
        }

        entry.Version = mesh.Version;
        Uploads++;
    }

    private static unsafe RlMesh UploadChunk(MeshChunk chunk)
    {
        var m = new RlMesh(chunk.VertexCount, chunk.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        chunk.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        chunk.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        chunk.Uv.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        chunk.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        if (chunk.Tangents.Length == chunk.VertexCount)
        {
            m.AllocTangents();
            chunk.Tangents.AsSpan().CopyTo(m.TangentsAs<Vector4>());
        }

        UploadMesh(ref m, false);

        // The GPU has the vertices now. Keep only the indices: DrawMesh looks at that pointer to pick indexed drawing.
        MemFree(m.Vertices);
        MemFree(m.Normals);
        MemFree(m.TexCoords);
        MemFree(m.Tangents);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Tangents = null;
        return m;
    }

    private static void Unload(GpuMesh entry)
    {
        foreach (RlMesh chunk in entry.Chunks)
        {
            UnloadMesh(chunk);
        }

        entry.Chunks = [];
        entry.SubMesh = [];
    }
}
