using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Physics;

/// <summary>A collider from a mesh: a convex point cloud on any body, or a concave triangle mesh on static bodies.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public bool Convex { get; set; }
}
