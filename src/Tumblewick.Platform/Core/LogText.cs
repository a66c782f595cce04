namespace Tumblewick.Platform.Core;

/// <summary>How a log line quotes input it found wrong: enough to recognise it, never the whole of a hostile file.</summary>
public static class LogText
{
    /// <summary>The most characters of bad input a line quotes.</summary>
    public const int MaxExcerpt = 60;

    /// <summary><paramref name="text"/> itself when short, else its start and how long it was; control characters shown as '?'.</summary>
    public static string Excerpt(string text)
    {
        ReadOnlySpan<char> shown = text.AsSpan(0, Math.Min(text.Length, MaxExcerpt));
        string clean = string.Create(shown.Length, shown.ToString(), static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
        return text.Length <= MaxExcerpt ? clean : $"{clean}… ({text.Length} characters)";
    }
}
