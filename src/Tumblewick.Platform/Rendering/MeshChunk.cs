using System.Numerics;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// One drawable piece of a mesh in raylib's frame: at most 65,535 vertices with 16-bit indices, already
/// reflected and rewound by <see cref="Handedness"/>. Plain managed data; the GPU cache copies it to raylib.
/// </summary>
internal sealed class MeshChunk
{
    public MeshChunk(int subMesh, Vector3[] positions, Vector3[] normals, Vector2[] uv, Vector4[] tangents, ushort[] indices)
    {
        SubMesh = subMesh;
        Positions = positions;
        Normals = normals;
        Uv = uv;
        Tangents = tangents;
        Indices = indices;
    }

    /// <summary>The sub-mesh the triangles come from (it picks the material).</summary>
    public int SubMesh { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    /// <summary>Empty when the mesh has no tangents.</summary>
    public Vector4[] Tangents { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}
