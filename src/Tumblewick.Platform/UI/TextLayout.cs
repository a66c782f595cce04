namespace Tumblewick.Platform.UI;

/// <summary>
/// A laid-out block of text: which glyph goes where, line by line, in canvas units at the font size with y down
/// from the block's top. Recomputed only when the text, size, width, wrapping or font changes, so drawing an
/// unchanged text allocates nothing. Lines break at '\n', and when wrapping, at the last space that fits (a word
/// longer than the width is cut).
/// </summary>
internal sealed class TextLayout
{
    private string? _text;
    private float _size = -1f;
    private float _width = -1f;
    private bool _wrap;
    private float _lineSpacing = -1f;
    private FontMetrics? _metrics;

    public int[] Glyphs { get; private set; } = new int[16];

    /// <summary>Pen x of each glyph from its line's left edge.</summary>
    public float[] X { get; private set; } = new float[16];

    public int Count { get; private set; }

    public int LineCount { get; private set; }

    public int[] LineStart { get; private set; } = new int[4];

    public int[] LineEnd { get; private set; } = new int[4];

    public float[] LineWidth { get; private set; } = new float[4];

    public float LineHeight { get; private set; }

    public float Width { get; private set; }

    public float Height => LineCount * LineHeight;

    public float Size => _size;

    public FontMetrics? Metrics => _metrics;

    /// <summary>Lays the text out again if anything it depends on changed; true when it did.</summary>
    public bool Update(string text, float size, float maxWidth, bool wrap, float lineSpacing, FontMetrics metrics)
    {
        if (ReferenceEquals(metrics, _metrics) && size == _size && wrap == _wrap && lineSpacing == _lineSpacing
            && (!wrap || maxWidth == _width) && string.Equals(text, _text, StringComparison.Ordinal))
        {
            return false;
        }

        _text = text;
        _size = size;
        _width = maxWidth;
        _wrap = wrap;
        _lineSpacing = lineSpacing;
        _metrics = metrics;
        Build(text, size, maxWidth, wrap, lineSpacing, metrics);
        return true;
    }

    private void Build(string text, float size, float maxWidth, bool wrap, float lineSpacing, FontMetrics m)
    {
        float scale = size / m.BaseSize;
        LineHeight = size * 1.2f * lineSpacing;
        Count = 0;
        LineCount = 0;
        Width = 0f;
        int lineStart = 0;
        int lastSpace = -1;
        float x = 0f;

        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\n')
            {
                EndLine(lineStart, Count);
                lineStart = Count;
                lastSpace = -1;
                x = 0f;
                continue;
            }

            int glyph = cp == '\t' ? m.IndexOf(' ') : m.IndexOf(cp);
            float advance = m.Advance[glyph] * scale;
            if (wrap && cp != ' ' && x + advance > maxWidth && Count > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Move the word after the last space to a new line; the space itself belongs to neither.
                    EndLine(lineStart, lastSpace);
                    float shift = lastSpace + 1 < Count ? X[lastSpace + 1] : x;
                    for (int k = lastSpace + 1; k < Count; k++)
                    {
                        X[k] -= shift;
                    }

                    x -= shift;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, Count);
                    lineStart = Count;
                    x = 0f;
                }

                lastSpace = -1;
            }

            if (cp == ' ')
            {
                lastSpace = Count;
            }

            Add(glyph, x);
            x += advance;
        }

        EndLine(lineStart, Count);

        void EndLine(int start, int end)
        {
            // Trailing spaces do not count towards the width that alignment uses.
            float width = 0f;
            for (int k = end - 1; k >= start; k--)
            {
                if (m.Codepoints[Glyphs[k]] != ' ')
                {
                    width = X[k] + (m.Advance[Glyphs[k]] * scale);
                    break;
                }
            }

            if (LineCount == LineStart.Length)
            {
                int n = LineCount * 2;
                LineStart = Grow(LineStart, n);
                LineEnd = Grow(LineEnd, n);
                LineWidth = Grow(LineWidth, n);
            }

            LineStart[LineCount] = start;
            LineEnd[LineCount] = end;
            LineWidth[LineCount] = width;
            LineCount++;
            Width = Math.Max(Width, width);
        }
    }

    private void Add(int glyph, float x)
    {
        if (Count == Glyphs.Length)
        {
            Glyphs = Grow(Glyphs, Count * 2);
            X = Grow(X, Count * 2);
        }

        Glyphs[Count] = glyph;
        X[Count] = x;
        Count++;
    }

    private static T[] Grow<T>(T[] array, int size)
    {
        var bigger = new T[size];
        Array.Copy(array, bigger, array.Length);
        return bigger;
    }
}
