using Raylib_cs;
using Tumblewick.Platform.Content;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture"/>s, uploaded when first drawn after a change and freed when the texture is
/// destroyed, when it has not been drawn for a while, or with the cache. Main thread, window open.
/// </summary>
internal sealed class GpuTextures : GpuCache<Texture, GpuTextures.Entry>
{
    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it if it is new or changed.</summary>
    public Texture2D Get(Texture texture, long frame) => Fetch(texture, texture.Version, frame).Gpu;

    protected override unsafe void Upload(Texture texture, Entry entry)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Gpu = LoadTextureFromImage(image);
        }

        if (texture.Smooth)
        {
            GenTextureMipmaps(ref entry.Gpu);
            SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(entry.Gpu, TextureFilter.Point);
        }

        SetTextureWrap(entry.Gpu, texture.Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    protected override void Unload(Entry entry) => UnloadTexture(entry.Gpu);

    protected override void Watch(Texture asset, Action<Texture> onDestroyed) => asset.Destroyed += onDestroyed;

    protected override void Unwatch(Texture asset, Action<Texture> onDestroyed) => asset.Destroyed -= onDestroyed;

    internal sealed class Entry : GpuCacheEntry
    {
        public Texture2D Gpu;
    }
}
