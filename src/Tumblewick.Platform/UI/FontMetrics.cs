namespace Tumblewick.Platform.UI;

/// <summary>
/// Glyph sizes of the UI font at its base size, and where each glyph sits in the font's atlas. The renderer fills
/// it from the loaded font; without a window an approximation of DejaVu Sans stands in, so text can be laid out
/// (and wrapped) in tests. Read-only once built.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, int> _index;

    public FontMetrics(float baseSize, int[] codepoints, float[] advance, float[] srcX, float[] srcY, float[] srcW, float[] srcH, float[] offX, float[] offY, float padding)
    {
        BaseSize = baseSize;
        Codepoints = codepoints;
        Advance = advance;
        SrcX = srcX;
        SrcY = srcY;
        SrcW = srcW;
        SrcH = srcH;
        OffX = offX;
        OffY = offY;
        Padding = padding;
        _index = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            _index.TryAdd(codepoints[i], i);
        }

        Fallback = _index.GetValueOrDefault('?', 0);
    }

    public float BaseSize { get; }

    public int[] Codepoints { get; }

    public float[] Advance { get; }

    public float[] SrcX { get; }

    public float[] SrcY { get; }

    public float[] SrcW { get; }

    public float[] SrcH { get; }

    public float[] OffX { get; }

    public float[] OffY { get; }

    public float Padding { get; }

    /// <summary>The glyph shown for characters the font lacks ('?').</summary>
    public int Fallback { get; }

    /// <summary>The metrics text is laid out with now: the loaded font's, or the approximation.</summary>
    public static FontMetrics Current { get; set; } = Approximate();

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : Fallback;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Widths close to DejaVu Sans, for layout without a font loaded.</summary>
    public static FontMetrics Approximate()
    {
        int[] cps = GlyphSet.Codepoints;
        const float size = 32f;
        var advance = new float[cps.Length];
        for (int i = 0; i < cps.Length; i++)
        {
            advance[i] = size * Width((char)cps[i]);
        }

        var zero = new float[cps.Length];
        return new FontMetrics(size, cps, advance, zero, zero, zero, zero, zero, zero, 0f);
    }

    private static float Width(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'I' => 0.3f,
        'm' or 'w' or 'M' or 'W' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.58f,
    };
}
