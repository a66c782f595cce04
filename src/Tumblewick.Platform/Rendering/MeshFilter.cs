using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>Holds the mesh its object draws; the mesh may be shared by several filters.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
