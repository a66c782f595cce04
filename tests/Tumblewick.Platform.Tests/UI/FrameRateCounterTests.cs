/*
 * Checks that the frame rate counter allocates nothing while hidden and draws its text again once
 * shown. Frames steps a host and then draws the counter into a TextPainter, which remembers the
 * last text it was given. Two hosts with different frame times make the measured rate change
 * during the hidden stretch.
 */
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.UI;

public sealed class FrameRateCounterTests
{
    [Fact]
    public void A_hidden_counter_costs_nothing_and_shows_the_rate_again_once_it_is_shown()
    {
        using var engine = new EngineFixture();
        var painter = new TextPainter();
        try
        {
            FrameRateCounter.Visible = true;
            Frames(engine.Host, painter, 60);
            Assert.Equal("60 FPS", painter.Last);

            // Hidden, with a rate that keeps changing (60, then 30 frames a second): nothing to format, nothing made.
            FrameRateCounter.Visible = false;
            // The second host and ten hidden frames come before the reading, so that building the
            // host and switching to hidden are not counted.
            var slow = new HeadlessHost(1f / 30f);
            Frames(engine.Host, painter, 10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Thirty frames at 60 a second and fifteen at 30 both last half a second, so the rate
            // keeps swinging over four simulated seconds.
            for (int i = 0; i < 4; i++)
            {
                Frames(engine.Host, painter, 30);
                Frames(slow, painter, 15);
            }

            // The count covers this thread alone, so tests on other threads cannot disturb it; an
            // allocation in Step would fail it too.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // The same rate as before it was hidden still has to reach the screen.
            painter.Last = null;
            FrameRateCounter.Visible = true;
            Frames(engine.Host, painter, 60);
            Assert.Equal("60 FPS", painter.Last);
        }
        finally
        {
            // Visible is static and would otherwise stay on for later tests.
            FrameRateCounter.Visible = false;
        }
    }

    private static void Frames(HeadlessHost host, UiPainter painter, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step();
            FrameRateCounter.Draw(painter);
        }
    }

    private sealed class TextPainter : UiPainter
    {
        public string? Last { get; set; }

        public override void FillRect(Rect rect, Color color)
        {
        }

        public override void FillRoundedRect(Rect rect, float radius, Color color)
        {
        }

        public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
        {
        }

        public override void DrawSprite(Sprite sprite, Rect rect, Color color, bool sliced = false, float borderScale = 1f)
        {
        }

        public override void DrawText(string text, Rect rect, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true) => Last = text;
    }
}
