using Raylib_cs;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The UI font on the GPU: DejaVu Sans rasterised at a large size with mipmaps (crisp when drawn smaller), or
/// raylib's built-in font when DejaVu Sans is missing (one log line says so). Publishes its metrics to
/// <see cref="FontMetrics.Current"/>. Main thread, window open.
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string SystemPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int BaseSize = 96;
    private readonly bool _owned;
    private bool _disposed;

    public UiFont(string? path = null)
    {
        path ??= DefaultPath;
        Font font;
        FontAtlas? atlas = FontAtlas.Take(path, BaseSize) ?? FontAtlas.Load(path, BaseSize, GlyphSet.Codepoints);
        if (atlas is not null)
        {
            _owned = true;
            font = atlas.Upload();
        }
        else
        {
            Log.Warn($"font: DejaVu Sans could not be loaded from {path}; using raylib's built-in font");
            font = GetFontDefault();
        }

        Font = font;
        Metrics = BuildMetrics(font);
        FontMetrics.Current = Metrics;
    }

    /// <summary>The copy beside the game (the players' packages carry one, for systems without it), else the system's.</summary>
    public static string DefaultPath
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
            return File.Exists(beside) ? beside : SystemPath;
        }
    }

    /// <summary>Rasterises the default font now, off the window's thread, for the next UI font made (start-up).</summary>
    public static void Prepare() => FontAtlas.Prepare(DefaultPath, BaseSize, GlyphSet.Codepoints);

    public Font Font { get; }

    public FontMetrics Metrics { get; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(FontMetrics.Current, Metrics))
        {
            FontMetrics.Current = FontMetrics.Approximate();
        }

        if (_owned)
        {
            UnloadFont(Font);
        }
    }

    private static unsafe FontMetrics BuildMetrics(Font font)
    {
        int n = font.GlyphCount;
        var cps = new int[n];
        var advance = new float[n];
        var sx = new float[n];
        var sy = new float[n];
        var sw = new float[n];
        var sh = new float[n];
        var ox = new float[n];
        var oy = new float[n];
        for (int i = 0; i < n; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            Rectangle r = font.Recs[i];
            cps[i] = g.Value;
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            sx[i] = r.X;
            sy[i] = r.Y;
            sw[i] = r.Width;
            sh[i] = r.Height;
            ox[i] = g.OffsetX;
            oy[i] = g.OffsetY;
        }

        return new FontMetrics(font.BaseSize, cps, advance, sx, sy, sw, sh, ox, oy, font.GlyphPadding);
    }
}
