using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblewick.Platform.Rendering;

/// <summary>The uploaded chunks of one mesh, and what the renderer needs to know about them.</summary>
internal sealed class GpuMesh : GpuCacheEntry
{
    public RlMesh[] Chunks = [];

    /// <summary>The sub-mesh (material slot) of each chunk.</summary>
    public int[] SubMesh = [];

    /// <summary>Local bounds in the game's frame.</summary>
    public Bounds Bounds;

    /// <summary>The scene whose objects drew it (the keep-alive scene once a persistent object has).</summary>
    public Scene? Owner;
}
