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

    public static bool Visible
    {
        get => S.Visible;
        set => S.Visible = value;
    }

    internal static void Draw(UiPainter painter)
    {
        if (!Visible)
        {
            // Counting starts afresh when it is shown again, and costs nothing meanwhile.
            S.Since = Time.UnscaledTime;
            S.SinceFrame = Time.FrameCount;
            S.Shown = -1;
            S.Text = string.Empty;
            return;
        }

        // Counted from the frame loop's clock: a frame may be drawn twice (a screenshot), it is still one frame.
        double elapsed = Time.UnscaledTime - S.Since;
        if (elapsed >= Window || elapsed < 0)
        {
            int rate = elapsed > 0 ? (int)Math.Round((Time.FrameCount - S.SinceFrame) / elapsed) : 0;
            S.Since = Time.UnscaledTime;
            S.SinceFrame = Time.FrameCount;
            if (rate != S.Shown)
            {
                S.Shown = rate;
                S.Text = Label(rate);
            }
        }

        if (S.Text.Length == 0)
        {
            return;
        }

        float u = UiPainter.Unit;
        var box = new Rect(150 * u, 6 * u, 84 * u, 26 * u);
        painter.FillRoundedRect(box, 6 * u, new Color(0f, 0f, 0f, 0.55f));
        painter.DrawText(S.Text, box, 17 * u, new Color(0.6f, 1f, 0.6f), TextAnchor.MiddleCenter, wrap: false);
    }

    // Each rate's text is made once, so a shown counter does not allocate twice a second.
    private static string Label(int rate)
    {
        if (rate is < 0 or >= CachedLabels)
        {
            return rate.ToString(CultureInfo.InvariantCulture) + " FPS";
        }

        return S.Labels[rate] ??= rate.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public double Since;
        public int SinceFrame;
        public int Shown = -1;
        public readonly string?[] Labels = new string?[CachedLabels];
        public string Text = string.Empty;
        public bool Visible;
    }
}
