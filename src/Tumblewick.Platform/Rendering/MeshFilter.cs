using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>Holds the mesh its object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
