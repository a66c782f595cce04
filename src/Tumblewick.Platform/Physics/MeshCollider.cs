/*
 * Builds collision shapes from a mesh, as one convex hull or as one shape per triangle.
 * BuildShapes checks the vertices, then picks BuildHull for convex meshes, triggers and bodies
 * that do not allow concave shapes, and BuildTriangles otherwise. Both append to the caller's list
 * and return a warning, or null when there is nothing to report. A rebuild is prompted by a
 * setter, by the mesh's Destroyed event, or by ContentChanged seeing a version other than the one
 * last built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// A collider from a mesh: with <see cref="Convex"/> the convex hull of its vertices, on any body; otherwise its
/// triangles, solid from their front faces only, on static and kinematic bodies (a simulated body uses the hull and
/// warns once). Replacing <see cref="SharedMesh"/>, editing it in place or destroying it rebuilds or frees the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    /// <summary>
    /// Mesh version seen by the last build; -1 before the first build or when it had no mesh.
    /// </summary>
    private int _builtVersion = -1;
    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing use the same delegate without
    /// allocating another.
    /// </summary>
    private readonly Action<Mesh> _onMeshDestroyed;

    public MeshCollider() => _onMeshDestroyed = OnMeshDestroyed;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value))
            {
                return;
            }

            if (_mesh is not null)
            {
                // The old mesh must let go of this collider before the field changes, or it would
                // keep it reachable and go on notifying it.
                _mesh.Destroyed -= _onMeshDestroyed;
            }

            _mesh = value;
            if (_mesh is not null)
            {
                _mesh.Destroyed += _onMeshDestroyed;
            }

            MarkShapeDirty();
        }
    }

    public bool Convex
    {
        get => _convex;
        set => SetShapeValue(ref _convex, value);
    }

    /// <summary>
    /// A destroyed mesh does not count as changed here; OnMeshDestroyed asks for that rebuild.
    /// </summary>
    internal override bool ContentChanged => _mesh is not null && !_mesh.IsDestroyed && _mesh.Version != _builtVersion;

    internal override string? BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Recorded before any early return, so a mesh that fails to build is not reported as
        // changed again until its version moves.
        _builtVersion = _mesh?.Version ?? -1;
        if (_mesh is null || _mesh.IsDestroyed || _mesh.VertexCount == 0)
        {
            return null;
        }

        Vector3[] vertices = _mesh.Vertices;
        foreach (Vector3 v in vertices)
        {
            if (!JitterConvert.IsFinite(v))
            {
                return $"mesh \"{_mesh.Name}\" has a vertex that is not a finite number; the collider has no shape";
            }
        }

        // A trigger takes the hull even when Convex is off, and without a warning.
        if (_convex || IsTrigger)
        {
            return BuildHull(frame, vertices, into);
        }

        if (!frame.AllowConcave)
        {
            string? hullWarning = BuildHull(frame, vertices, into);
            // A failed hull's own message wins, since the concave warning would wrongly say that a
            // hull is in use.
            return hullWarning ?? $"mesh \"{_mesh.Name}\" is concave on a simulated body; using its convex hull";
        }

        return BuildTriangles(frame, vertices, into);
    }

    private string? BuildHull(in ShapeFrame frame, Vector3[] vertices, List<RigidBodyShape> into)
    {
        // Flat meshes (a plane, a disk) have no volume: give them a thin slab along their flattest local axis.
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Vector3 extent = (max - min) * Vector3.Abs(frame.Scale);
        // Ties go to the earlier axis. A plane with extents (10, 0, 10) gives 1.
        int thinAxis = extent.X <= extent.Y && extent.X <= extent.Z ? 0 : extent.Y <= extent.Z ? 1 : 2;
        float thin = JitterConvert.Component(extent, thinAxis);
        int flatAxes = (extent.X < 1e-6f ? 1 : 0) + (extent.Y < 1e-6f ? 1 : 0) + (extent.Z < 1e-6f ? 1 : 0);
        // Flat along two axes leaves a line, and along three a point; thickening one axis could
        // not give either an area.
        if (flatAxes >= 2)
        {
            return $"mesh \"{_mesh!.Name}\" has no area; the collider has no shape";
        }

        var unique = new HashSet<Vector3>();
        var points = new List<JVector>(vertices.Length * (thin < ShapeFrame.MinThickness ? 2 : 1));
        // The floor keeps the division below finite when this axis has zero scale.
        float axisScale = MathF.Max(MathF.Abs(JitterConvert.Component(frame.Scale, thinAxis)), 1e-6f);
        // The offset is in mesh space, so it is divided by the scale that is applied later. For a
        // flat plane at scale 2 and a MinThickness of 0.01 it is 0.0025, which becomes 0.005 on
        // each side once scaled.
        Vector3 offset = thinAxis switch
        {
            0 => Vector3.UnitX,
            1 => Vector3.UnitY,
            _ => Vector3.UnitZ,
        } * ((ShapeFrame.MinThickness - thin) * 0.5f / axisScale);
        foreach (Vector3 v in vertices)
        {
            // Vertices sharing a position add nothing to a hull, so each position is used once.
            if (!unique.Add(v))
            {
                continue;
            }

            if (thin < ShapeFrame.MinThickness)
            {
                points.Add(frame.Point(v + offset).ToJ());
                points.Add(frame.Point(v - offset).ToJ());
            }
            else
            {
                points.Add(frame.Point(v).ToJ());
            }
        }

        try
        {
            // The constructor throws before Add runs, so a failed hull leaves the list untouched.
            into.Add(new PointCloudShape(points));
        }
        catch (InvalidOperationException e)
        {
            return $"mesh \"{_mesh!.Name}\" gives no convex hull ({e.Message}); the collider has no shape";
        }
        catch (ArgumentException e)
        {
            return $"mesh \"{_mesh!.Name}\" gives no convex hull ({e.Message}); the collider has no shape";
        }

        return null;
    }

    private string? BuildTriangles(in ShapeFrame frame, Vector3[] vertices, List<RigidBodyShape> into)
    {
        var points = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            points[i] = frame.Point(vertices[i]).ToJ();
        }

        int total = 0;
        for (int s = 0; s < _mesh!.SubMeshCount; s++)
        {
            // Rounds down to whole triangles, matching the loop below: 7 indices count as 6. The
            // two must agree for the array to be filled exactly.
            total += _mesh.GetTriangles(s).Length / 3 * 3;
        }

        // A mirroring scale turns the winding over; swap two corners so the front stays the front.
        bool mirrored = frame.ToFrame.GetDeterminant() < 0f;
        var indices = new int[total];
        int n = 0;
        for (int s = 0; s < _mesh.SubMeshCount; s++)
        {
            int[] tris = _mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cast turns a negative index into a huge one, so one comparison catches both
                // ends of the range.
                if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length)
                {
                    return $"mesh \"{_mesh.Name}\" has a triangle index outside its {points.Length} vertices; the collider has no shape";
                }

                indices[n++] = a;
                indices[n++] = mirrored ? c : b;
                indices[n++] = mirrored ? b : c;
            }
        }

        if (n == 0)
        {
            return null;
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(points, indices, true);
        }
        catch (ArgumentException e)
        {
            return $"mesh \"{_mesh.Name}\" cannot be used for collision ({e.Message}); the collider has no shape";
        }

        // Counted from the built TriangleMesh rather than from n, because each shape's index
        // refers to that mesh's own triangle list.
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new TriangleShape(mesh, i));
        }

        return null;
    }

    private void OnMeshDestroyed(Mesh mesh)
    {
        // Only marks the shape dirty; the next build finds the mesh destroyed and adds no shapes.
        if (ReferenceEquals(mesh, _mesh))
        {
            MarkShapeDirty();
        }
    }
}
