namespace Tumblewick.Platform.Rendering;

/// <summary>What <see cref="GpuCache{TAsset, TEntry}"/> keeps about every GPU copy: the version uploaded and when it was last drawn.</summary>
internal abstract class GpuCacheEntry
{
    public int Version;

    public long LastFrame;
}
