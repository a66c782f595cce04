/*
 * Resizes the shared window, makes it borderless and then restores it, through separate
 * RenderWindow.Run calls whose effects carry over from one to the next. Each call makes its
 * request, steps the host so that it takes effect, and returns the size that Screen then reports.
 * The starting size is read first, and the finally block puts it back even after a failed
 * assertion.
 */
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Tests.Rendering;

namespace Tumblewick.Platform.Tests.Host;

/// <summary>What <see cref="Display"/> asks for reaches the window at the start of the next frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class DisplayWindowTests
{
    [WindowFact]
    public void A_window_size_and_mode_apply_at_the_next_frame_and_back()
    {
        using var engine = new EngineFixture();
        (int W, int H) start = RenderWindow.Run(static _ => (Screen.Width, Screen.Height));
        try
        {
            (int W, int H) resized = RenderWindow.Run(static host =>
            {
                Display.SetSize(1024, 768);
                host.Step();
                return (Screen.Width, Screen.Height);
            });
            Assert.Equal((1024, 768), resized);

            (int W, int H) borderless = RenderWindow.Run(static host =>
            {
                Display.Mode = WindowMode.Borderless;
                host.Step();
                host.Step();
                return (Screen.Width, Screen.Height);
            });
            // The monitor's size is unknown here, so the check is only a lower bound: no smaller
            // than the 1024 by 768 window of the step before.
            Assert.True(borderless.W >= 1024 && borderless.H >= 768, $"borderless should fill the monitor, got {borderless}");
            Assert.True(Display.MonitorCount >= 1);
        }
        finally
        {
            (int W, int H) back = RenderWindow.Run(host =>
            {
                Display.Mode = WindowMode.Windowed;
                Display.SetSize(start.W, start.H);
                host.Step();
                host.Step();
                return (Screen.Width, Screen.Height);
            });
            Assert.Equal(start, back);
        }
    }
}
