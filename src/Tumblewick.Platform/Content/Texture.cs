namespace Tumblewick.Platform.Content;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, top row first. The renderer uploads it when first drawn after a
/// change and frees the GPU copy when it is destroyed or no longer drawn. Edit <see cref="Pixels"/> in place and
/// call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture \"{name}\" needs a positive size, got {width}×{height}");
        }

        if (pixels is not null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture \"{name}\" is {width}×{height} and needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth sampling with mipmaps (true) or nearest texel (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat for mesh textures, whose UVs run past 1 and flip; clamp for sprites drawn whole.</summary>
    public TextureWrapMode Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                Version++;
            }
        }
    }

    /// <summary>Changes on every edit; the renderer re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the texture is destroyed, so the GPU copy can be released.</summary>
    public event Action<Texture>? Destroyed;

    public void MarkChanged() => Version++;

    /// <summary>The pixel at (x, y) from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = ((y * Width) + x) * 4;
        Pixels[i] = Color.ToByte(color.R);
        Pixels[i + 1] = Color.ToByte(color.G);
        Pixels[i + 2] = Color.ToByte(color.B);
        Pixels[i + 3] = Color.ToByte(color.A);
    }

    /// <summary>Frees the texture; safe to call twice.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Destroyed?.Invoke(this);
        Destroyed = null;
    }
}
