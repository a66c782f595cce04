/*
 * Checks that modals hold back input from the game and the canvases, that they close from the top
 * down, and that none outlive their engine context. The tests show alerts, send keys or taps
 * through a headless host, and watch ModalLayer, InputState.Blocked and a KeySpy standing in for
 * game code. That state is static, so each test works inside its own engine fixture.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Modals take every input while open and close from their button or keys.</summary>
public sealed class ModalLayerTests
{
    [Fact]
    public void An_open_alert_blocks_the_game_and_the_canvases_until_its_button_is_clicked()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (_, Func<int> gameClicks) = Button("Big", canvas, Vector2.Zero, new Vector2(1280, 720));
        // The game's button fills the whole screen, so a tap that got past the alert would be
        // counted wherever it landed.
        int closed = 0;
        var alert = new AlertModal("Saved", "Your progress is saved.", "OK", () => closed++).Show();
        var spy = new GameObject("Spy").AddComponent<KeySpy>();

        InputState.TapKey(Key.A);
        engine.Host.Step();
        Assert.Equal(0, spy.Seen);
        Assert.True(InputState.Blocked);

        Tap(engine, alert.PanelRect.Min + new Vector2(5, 5));
        Assert.True(alert.IsOpen, "a click on the panel but off the button leaves it open");
        Tap(engine, alert.ButtonRect.Center);

        Assert.False(alert.IsOpen);
        Assert.Equal(1, closed);
        Assert.Equal(0, gameClicks());
        // The test allows one more frame after the close before it expects input to be free. Seen
        // then ends at 1, not 2, so the key tapped during the alert was dropped and not saved up.
        engine.Host.Step();
        Assert.False(InputState.Blocked);
        InputState.TapKey(Key.A);
        engine.Host.Step();
        Assert.Equal(1, spy.Seen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Keys_close_the_top_alert_only(Key key)
    {
        using var engine = new EngineFixture();
        var bottom = new AlertModal("First", "One", "OK").Show();
        var top = new AlertModal("Second", "Two", "OK").Show();

        // One tap and one step must close one alert: the same key press may not carry on to the
        // alert below, which becomes the top.
        InputState.TapKey(key);
        engine.Host.Step();

        Assert.False(top.IsOpen);
        Assert.True(bottom.IsOpen);
        Assert.Same(bottom, ModalLayer.Top);
        Assert.True(InputState.Blocked);
    }

    [Fact]
    public void The_alert_lays_out_inside_the_window_at_any_size_and_leaves_nothing_for_the_next_context()
    {
        using var engine = new EngineFixture();
        var alert = new AlertModal("A long title for a small window", string.Concat(Enumerable.Repeat("Words that wrap. ", 20)), "Continue").Show();

        foreach ((int w, int h) in new[] { (1280, 720), (640, 360), (480, 900) })
        {
            // No step runs between the resize and reading the rectangles, so the layout has to
            // follow the current screen size when asked. The body is 340 characters long, which
            // forces wrapping in the narrow windows.
            Screen.Resize(w, h);
            Rect panel = alert.PanelRect, button = alert.ButtonRect;
            Assert.True(panel.X >= 0 && panel.XMax <= w, $"the panel should fit across {w}×{h}: {panel}");
            Assert.True(button.X >= panel.X && button.XMax <= panel.XMax && button.YMax <= panel.YMax, $"the button should sit in the panel at {w}×{h}");
        }

        // The alert is still open here, so the dispose has to clear it. The using declaration
        // disposes the fixture again at the end, so a second call must be harmless.
        engine.Dispose();
        using var next = new EngineContext();
        Assert.Equal(0, ModalLayer.Count);
        Assert.False(InputState.Blocked);
    }

    private sealed class KeySpy : Behaviour
    {
        public int Seen { get; private set; }

        protected internal override void Update()
        {
            // Reads the key through Keyboard, as game code does, so a blocked key is not counted.
            if (Keyboard.GetKeyDown(Key.A))
            {
                Seen++;
            }
        }
    }
}
