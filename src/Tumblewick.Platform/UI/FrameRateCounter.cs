using System.Globalization;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Frames a second at the window's top edge, left of centre (clear of a corner's counters), over everything, when <see cref="Visible"/>. The figure is
/// the real frames over each half second, so it holds still enough to read.
/// </summary>
public static class FrameRateCounter
{
    private const float Window = 0.5f;
    private const int CachedLabels = 1000;

    private static double s_since;
    private static int s_sinceFrame;
    private static int s_shown = -1;
    private static readonly string?[] s_labels = new string?[CachedLabels];
    private static string s_text = string.Empty;

    public static bool Visible { get; set; }

    internal static void Draw(UiPainter painter)
    {
        if (!Visible)
        {
            // Counting starts afresh when it is shown again, and costs nothing meanwhile.
            s_since = Time.UnscaledTime;
            s_sinceFrame = Time.FrameCount;
            s_shown = -1;
            s_text = string.Empty;
            return;
        }

        // Counted from the frame loop's clock: a frame may be drawn twice (a screenshot), it is still one frame.
        double elapsed = Time.UnscaledTime - s_since;
        if (elapsed >= Window || elapsed < 0)
        {
            int rate = elapsed > 0 ? (int)Math.Round((Time.FrameCount - s_sinceFrame) / elapsed) : 0;
            s_since = Time.UnscaledTime;
            s_sinceFrame = Time.FrameCount;
            if (rate != s_shown)
            {
                s_shown = rate;
                s_text = Label(rate);
            }
        }

        if (s_text.Length == 0)
        {
            return;
        }

        float u = UiPainter.Unit;
        var box = new Rect(150 * u, 6 * u, 84 * u, 26 * u);
        painter.FillRoundedRect(box, 6 * u, new Color(0f, 0f, 0f, 0.55f));
        painter.DrawText(s_text, box, 17 * u, new Color(0.6f, 1f, 0.6f), TextAnchor.MiddleCenter, wrap: false);
    }

    // Each rate's text is made once, so a shown counter does not allocate twice a second.
    private static string Label(int rate)
    {
        if (rate is < 0 or >= CachedLabels)
        {
            return rate.ToString(CultureInfo.InvariantCulture) + " FPS";
        }

        return s_labels[rate] ??= rate.ToString(CultureInfo.InvariantCulture) + " FPS";
    }
}
