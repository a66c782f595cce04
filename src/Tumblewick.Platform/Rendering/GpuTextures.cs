using Raylib_cs;
using Tumblewick.Platform.Content;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture"/>s, uploaded when first drawn after a change and freed when the texture is
/// destroyed, when it has not been drawn for a while, or with the cache. Main thread, window open.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = [];
    private readonly List<Texture> _scratch = [];
    private readonly Action<Texture> _onDestroyed;
    private bool _disposed;

    public GpuTextures() => _onDestroyed = Free;

    public int Count => _entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it if it is new or changed.</summary>
    public unsafe Texture2D Get(Texture texture, long frame)
    {
        if (_entries.TryGetValue(texture, out Entry? entry) && entry.Version == texture.Version)
        {
            entry.LastFrame = frame;
            return entry.Gpu;
        }

        if (entry is not null)
        {
            UnloadTexture(entry.Gpu);
        }
        else
        {
            entry = new Entry();
            _entries.Add(texture, entry);
            texture.Destroyed += _onDestroyed;
        }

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
        entry.Version = texture.Version;
        entry.LastFrame = frame;
        return entry.Gpu;
    }

    /// <summary>Frees textures not drawn in the last <paramref name="maxIdleFrames"/> frames.</summary>
    public void SweepIdle(long frame, int maxIdleFrames)
    {
        _scratch.Clear();
        foreach (KeyValuePair<Texture, Entry> pair in _entries)
        {
            if (frame - pair.Value.LastFrame > maxIdleFrames)
            {
                _scratch.Add(pair.Key);
            }
        }

        foreach (Texture t in _scratch)
        {
            Free(t);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (KeyValuePair<Texture, Entry> pair in _entries)
        {
            pair.Key.Destroyed -= _onDestroyed;
            UnloadTexture(pair.Value.Gpu);
        }

        _entries.Clear();
    }

    private void Free(Texture texture)
    {
        if (_entries.Remove(texture, out Entry? entry))
        {
            texture.Destroyed -= _onDestroyed;
            UnloadTexture(entry.Gpu);
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastFrame;
    }
}
