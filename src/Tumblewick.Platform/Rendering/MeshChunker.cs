using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Splits a mesh into chunks raylib can draw (16-bit indices), converting it to raylib's frame on the way.
/// Triangles are taken in order and a chunk closes when the next triangle would need a 65,536th vertex, so a
/// mesh of up to 65,535 vertices with one sub-mesh becomes exactly one chunk (the GPU cache uploads those
/// directly instead). Runs on upload, never per frame.
/// </summary>
internal static class MeshChunker
{
    public const int MaxChunkVertices = 65535;

    /// <summary>The chunks of every sub-mesh; <paramref name="bounds"/> gets the local bounds of the vertices used.</summary>
    public static List<MeshChunk> Split(Mesh mesh, out Bounds bounds, int maxChunkVertices = MaxChunkVertices)
    {
        Vector3[] vertices = mesh.Vertices;
        Vector3[] normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : SmoothNormals(mesh);
        Vector2[] uv = mesh.Uv;
        Vector4[] tangents = mesh.Tangents;
        bool hasUv = uv.Length == vertices.Length;
        bool hasTangents = tangents.Length == vertices.Length;

        var chunks = new List<MeshChunk>();
        int[] remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>(Math.Min(vertices.Length, maxChunkVertices));
        var indices = new List<ushort>();
        int skipped = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);

        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            int[] tris = mesh.GetTriangles(sub);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                {
                    skipped++;
                    continue;
                }

                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
                if (used.Count + fresh > maxChunkVertices)
                {
                    Close(sub);
                }

                (int ra, int rb, int rc) = Handedness.Triangle(a, b, c);
                indices.Add(Local(ra));
                indices.Add(Local(rb));
                indices.Add(Local(rc));
            }

            Close(sub);
        }

        if (skipped > 0)
        {
            WarnSkipped(mesh, skipped);
        }

        bounds = chunks.Count == 0 ? default : new Bounds((min + max) * 0.5f, max - min);
        return chunks;

        ushort Local(int global)
        {
            if (remap[global] < 0)
            {
                remap[global] = used.Count;
                used.Add(global);
                min = Vector3.Min(min, vertices[global]);
                max = Vector3.Max(max, vertices[global]);
            }

            return (ushort)remap[global];
        }

        void Close(int sub)
        {
            if (indices.Count == 0)
            {
                return;
            }

            int n = used.Count;
            var p = new Vector3[n];
            var nrm = new Vector3[n];
            var tex = new Vector2[n];
            var tan = hasTangents ? new Vector4[n] : [];
            for (int i = 0; i < n; i++)
            {
                int g = used[i];
                p[i] = Handedness.Point(vertices[g]);
                nrm[i] = Handedness.Direction(normals[g]);
                tex[i] = Handedness.Uv(hasUv ? uv[g] : Vector2.Zero);
                if (hasTangents)
                {
                    tan[i] = Handedness.Tangent(tangents[g]);
                }

                remap[g] = -1;
            }

            chunks.Add(new MeshChunk(sub, p, nrm, tex, tan, indices.ToArray()));
            used.Clear();
            indices.Clear();
        }
    }

    /// <summary>The one warning for triangles that name vertices the mesh does not have.</summary>
    public static void WarnSkipped(Mesh mesh, int skipped) =>
        Log.Warn($"mesh \"{mesh.Name}\": {skipped} triangle(s) name vertices past its {mesh.VertexCount} and were not drawn");

    /// <summary>Area-weighted normals for a mesh that has none, without touching the mesh.</summary>
    public static Vector3[] SmoothNormals(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        var normals = new Vector3[v.Length];
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            int[] tris = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a < (uint)v.Length && (uint)b < (uint)v.Length && (uint)c < (uint)v.Length)
                {
                    Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                    normals[a] += n;
                    normals[b] += n;
                    normals[c] += n;
                }
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }

        return normals;
    }
}
