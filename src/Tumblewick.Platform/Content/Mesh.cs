using System.Numerics;

namespace Tumblewick.Platform.Content;

/// <summary>
/// Plain mesh data: positions, normals, UVs, tangents and triangle lists (32-bit indices, clockwise front faces
/// in the game's left-handed frame). The renderer uploads it when first drawn after a change and frees the GPU
/// copy when the mesh is destroyed. Arrays returned by the getters are the mesh's own: set them back after editing.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector4[] _tangents = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>Changes on every edit; the renderer re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the mesh is destroyed, so GPU and physics copies can be released.</summary>
    public event Action<Mesh>? Destroyed;

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Touch();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Touch();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Touch();
        }
    }

    public Vector4[] Tangents
    {
        get => _tangents;
        set
        {
            _tangents = value ?? [];
            Touch();
        }
    }

    /// <summary>All sub-meshes' triangles joined; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Length == 1)
            {
                return _subMeshes[0];
            }

            return _subMeshes.SelectMany(static t => t).ToArray();
        }
        set
        {
            _subMeshes = [value ?? []];
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int count = Math.Max(1, value);
            int[][] resized = new int[count][];
            for (int i = 0; i < count; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh \"{Name}\" has {_subMeshes.Length} sub-meshes");
        }

        _subMeshes[subMesh] = triangles ?? [];
        Touch();
    }

    /// <summary>Empties the mesh (one empty sub-mesh).</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _tangents = [];
        _subMeshes = [[]];
        Bounds = default;
        Touch();
    }

    /// <summary>Area-weighted vertex normals from the triangles (vertices shared by faces get smoothed normals).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
                {
                    continue;
                }

                // Clockwise front faces in a left-handed frame: (b - a) × (c - a) points out of the front.
                Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }

        Normals = normals;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Frees the mesh; its GPU and physics copies are released by their owners. Safe to call twice.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Destroyed?.Invoke(this);
        Destroyed = null;
    }

    private void Touch() => Version++;
}
