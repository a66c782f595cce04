using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with <see cref="SharedMaterial"/>.</summary>
public sealed class MeshRenderer : Component
{
    public Material? SharedMaterial { get; set; }
}
