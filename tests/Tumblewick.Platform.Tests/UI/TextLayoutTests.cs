/*
 * Checks where text breaks into lines, how glyphs map back to characters, and when a layout is
 * reused. Update fills the line and glyph arrays and returns whether it laid the text out again.
 * Glyphs holds indexes into the metrics' Codepoints, and LineStart and LineEnd mark each line's
 * range in it.
 */
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Line breaking and measuring with the font metrics (the approximation when no font is loaded).</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// Shared by the tests, which just read it.
    /// </summary>
    private static readonly FontMetrics Metrics = FontMetrics.Approximate();

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_every_letter()
    {
        var layout = new TextLayout();
        const string text = "the quick brown fox jumps over the lazy dog";

        layout.Update(text, 32f, 200f, wrap: true, 1f, Metrics);

        Assert.True(layout.LineCount > 1, "a long line should wrap");
        for (int line = 0; line < layout.LineCount; line++)
        {
            Assert.True(layout.LineWidth[line] <= 200f, $"line {line} is {layout.LineWidth[line]} wide");
            // The space at a break must not open the next line, or wrapped text would look
            // indented.
            Assert.NotEqual(' ', Metrics.Codepoints[layout.Glyphs[layout.LineStart[line]]]);
        }

        // LineEnd is exclusive, so the difference is the line's length. Trim drops a space kept at
        // a line's end, and the join puts back one space per break.
        string rebuilt = string.Join(" ", Enumerable.Range(0, layout.LineCount).Select(l =>
            new string(Enumerable.Range(layout.LineStart[l], layout.LineEnd[l] - layout.LineStart[l]).Select(i => (char)Metrics.Codepoints[layout.Glyphs[i]]).ToArray()).Trim()));
        Assert.Equal(text, rebuilt);
    }

    [Theory]
    [InlineData("one\ntwo\nthree", false, 3)]
    [InlineData("unbroken", false, 1)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", true, 4)]
    public void Lines_break_at_newlines_and_overlong_words_are_cut(string text, bool wrap, int lines)
    {
        var layout = new TextLayout();

        // Newlines break a line even without wrapping, but take no glyph: the first text has 11
        // glyphs. The alphabet has no space to break at, so it is cut by width, without losing a
        // letter.
        layout.Update(text, 32f, 130f, wrap, 1f, Metrics);

        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(text.Replace("\n", string.Empty, StringComparison.Ordinal).Length, layout.Count);
    }

    [Fact]
    public void An_unchanged_text_is_not_laid_out_again()
    {
        var layout = new TextLayout();
        string a = "Score: 12";

        Assert.True(layout.Update(a, 32f, 300f, true, 1f, Metrics));
        // An equal text in a new string object must count as unchanged, so the comparison goes by
        // content. A changed character or font size then forces a new layout.
        Assert.False(layout.Update(new string(a.ToCharArray()), 32f, 300f, true, 1f, Metrics));
        Assert.True(layout.Update("Score: 13", 32f, 300f, true, 1f, Metrics));
        Assert.True(layout.Update("Score: 13", 40f, 300f, true, 1f, Metrics));
    }

    [Fact]
    public void Characters_the_font_lacks_fall_back_to_a_question_mark_and_surrogate_pairs_count_once()
    {
        var layout = new TextLayout();

        layout.Update("a😀b", 32f, 1000f, false, 1f, Metrics);

        // The emoji takes two chars in the string but is one code point, so four chars give three
        // glyphs, with the question mark in the middle.
        Assert.Equal(3, layout.Count);
        Assert.Equal('?', Metrics.Codepoints[layout.Glyphs[1]]);
        Assert.True(Metrics.Has(0x2605) && Metrics.Has('é'), "the glyph set covers Latin-1 and the star");
    }
}
