using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The CPU half of loading the UI font: the glyphs rasterised, packed into one atlas and its mipmaps made, with no
/// GL call, so any thread can do it (the window host does while the window opens). <see cref="Upload"/> then makes
/// the font on the window's thread. Generating the mipmaps on a software GL takes several times what this takes.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>Space around each glyph in the atlas, as raylib leaves it, so filtering never bleeds a neighbour in.</summary>
    public const int Padding = 4;

    private static readonly Lock Gate = new();
    private static FontAtlas? s_prepared;

    private readonly string _path;
    private readonly int _size;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Raylib_cs.Image _atlas;
    private readonly int _count;

    private FontAtlas(string path, int size, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
    {
        _path = path;
        _size = size;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
    }

    /// <summary>Rasterises <paramref name="path"/> at <paramref name="size"/> pixels; null when it cannot be read as a font.</summary>
    public static FontAtlas? Load(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = LoadFontData(bytes, data.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        Raylib_cs.Image atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            return null;
        }

        return new FontAtlas(path, size, glyphs, recs, WithMipmaps(atlas), codepoints.Length);
    }

    /// <summary>Loads the font at <paramref name="path"/> now, for the next <see cref="Take"/> on the window's thread.</summary>
    public static void Prepare(string path, int size, int[] codepoints)
    {
        FontAtlas? atlas = Load(path, size, codepoints);
        lock (Gate)
        {
            s_prepared?.Release();
            s_prepared = atlas;
        }
    }

    /// <summary>The prepared atlas when it is of <paramref name="path"/> at <paramref name="size"/> (once), else null.</summary>
    public static FontAtlas? Take(string path, int size)
    {
        lock (Gate)
        {
            FontAtlas? atlas = s_prepared;
            if (atlas is null || atlas._path != path || atlas._size != size)
            {
                return null;
            }

            s_prepared = null;
            return atlas;
        }
    }

    /// <summary>
    /// The font on the GPU, mipmapped and trilinear; window's thread. Its glyphs and rectangles go to the font,
    /// which frees them with <c>UnloadFont</c>.
    /// </summary>
    public Font Upload()
    {
        Texture2D texture = LoadTextureFromImage(_atlas);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        UnloadImage(_atlas);
        _atlas = default;
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>
    /// The atlas (grey and alpha, two bytes a texel) followed by each smaller level, every texel the mean of the
    /// 2×2 above it: what glGenerateMipmap makes, laid out as raylib uploads a mipmapped image.
    /// </summary>
    private static Raylib_cs.Image WithMipmaps(Raylib_cs.Image atlas)
    {
        const int Bytes = 2;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            ImageMipmaps(ref atlas);
            return atlas;
        }

        int levels = 1;
        long total = (long)atlas.Width * atlas.Height * Bytes;
        for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * Bytes;
        }

        byte* data = (byte*)MemAlloc((uint)total);
        long first = (long)atlas.Width * atlas.Height * Bytes;
        Buffer.MemoryCopy(atlas.Data, data, total, first);
        byte* src = data;
        byte* dst = data + first;
        for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1) * w, y1 = Math.Min((2 * y) + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min((2 * x) + 1, w - 1);
                    for (int c = 0; c < Bytes; c++)
                    {
                        int sum = src[((y0 + x0) * Bytes) + c] + src[((y0 + x1) * Bytes) + c]
                            + src[((y1 + x0) * Bytes) + c] + src[((y1 + x1) * Bytes) + c];
                        dst[(((y * nw) + x) * Bytes) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            src = dst;
            dst += (long)nw * nh * Bytes;
            w = nw;
            h = nh;
        }

        var mipmapped = new Raylib_cs.Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
        UnloadImage(atlas);
        return mipmapped;
    }

    private void Release()
    {
        if (_atlas.Data is not null)
        {
            UnloadImage(_atlas);
        }

        if (_glyphs is not null)
        {
            UnloadFontData(_glyphs, _count);
        }

        if (_recs is not null)
        {
            MemFree(_recs);
        }
    }
}
