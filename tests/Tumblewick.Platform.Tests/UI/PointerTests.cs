/*
 * Drives pointer input through a headless engine and checks which button counts a click. A test
 * creates its own EngineFixture, puts buttons on a canvas, and keeps the function returned beside
 * each button to read its click count. Input arrives as a Tap, as InputState calls followed by a
 * host step, or by path through HeadlessHost.Click. Window points count y downwards from the top
 * left, while element positions count it upwards from the anchor, so a button 200 units up in a
 * 720 pixel high window is centred at 360 - 200 = 160.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Which control a pointer press reaches, and when a click happens.</summary>
public sealed class PointerTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_press_hits_the_topmost_element_at_any_window_size(int width, int height)
    {
        using var engine = new EngineFixture();
        Screen.Resize(width, height);
        Canvas canvas = Canvas(1280, 720);
        (Button below, Func<int> belowClicks) = Button("Below", canvas, Vector2.Zero, new Vector2(300, 100));
        (Button above, Func<int> aboveClicks) = Button("Above", canvas, new Vector2(100, 0), new Vector2(200, 100));
        engine.Host.Step();

        // At 1280x720 Below covers x 490 to 790 and Above 640 to 840, so Above's centre at 740
        // lies inside both and only the drawing order decides.
        Tap(engine, Centre(above.GetComponent<RectTransform>()!, 0.5f));
        // Five pixels in from Below's left edge is clear of Above; the point at (5, 5) after it
        // touches neither button, so it must add no click.
        Tap(engine, new Vector2(below.GetComponent<RectTransform>()!.ScreenRect.X + 5, height / 2f));
        Tap(engine, new Vector2(5, 5));

        Assert.Equal(1, aboveClicks());
        Assert.Equal(1, belowClicks());
    }

    [Fact]
    public void Hit_testing_follows_a_resize()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        (Button button, Func<int> clicks) = Button("B", canvas, new Vector2(400, 200), new Vector2(100, 100));
        engine.Host.Step();

        Screen.Resize(640, 360);
        // This is the button's centre before the resize, (1040, 160), which now lies outside the
        // 640x360 window.
        Tap(engine, new Vector2(640 + 400, 360 - 200));
        Assert.Equal(0, clicks());
        // The canvas scale is now 360 / 720 = 0.5, so the offset (400, 200) becomes (200, 100)
        // from the new centre (320, 180).
        Tap(engine, new Vector2(320 + 200, 180 - 100));
        Assert.Equal(1, clicks());
        Assert.True(button.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(520, 80)));
    }

    [Fact]
    public void A_click_happens_on_release_over_the_control_that_was_pressed()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        (Button a, Func<int> aClicks) = Button("A", canvas, new Vector2(-200, 0), new Vector2(100, 100));
        (Button b, Func<int> bClicks) = Button("B", canvas, new Vector2(200, 0), new Vector2(100, 100));

        // A is centred at 640 - 200 = 440 and B at 640 + 200 = 840. The step after each input
        // change makes the engine see hover, press, move and release as separate frames.
        InputState.MovePointer(new Vector2(440, 360));
        engine.Host.Step();
        InputState.PressPointer();
        engine.Host.Step();
        Assert.True(a.IsPressed && a.IsHovered);
        InputState.MovePointer(new Vector2(840, 360));
        engine.Host.Step();
        InputState.ReleasePointer();
        engine.Host.Step();

        // The press began on A and the release fell on B, so neither may count; summing the two
        // counters checks both at once.
        Assert.Equal(0, aClicks() + bClicks());
        Assert.False(a.IsPressed);

        // Press and release both arrive before a single step, and the click must still register
        // although no frame saw the button held down.
        InputState.PressPointer();
        InputState.ReleasePointer();
        engine.Host.Step();
        Assert.Equal(1, bClicks());
        Assert.True(Pointer.PressTakenByUi || Pointer.IsOverUi);
    }

    [Fact]
    public void A_non_interactable_button_ignores_pointer_and_path_clicks_and_still_covers_what_is_below()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        (Button below, Func<int> belowClicks) = Button("Below", canvas, Vector2.Zero, new Vector2(300, 300));
        (Button off, Func<int> offClicks) = Button("Off", canvas, Vector2.Zero, new Vector2(100, 100));
        off.Interactable = false;
        engine.Host.Step();

        Tap(engine, new Vector2(640, 360));
        // A click by path needs no position, so it shows that the Interactable check does not
        // depend on hit testing.
        HeadlessHost.Click("Canvas/Off");
        engine.Host.Step();

        Assert.Equal(0, offClicks());
        // Below lies under the same point, so a count of zero means the disabled button still
        // absorbed the tap.
        Assert.Equal(0, belowClicks());
        Assert.False(off.CanClick);
        Assert.Equal(off.DisabledColor, off.CurrentTint(true));
    }

    [Fact]
    public void Canvas_groups_can_make_controls_non_interactable_or_transparent_to_the_pointer()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        (Button below, Func<int> belowClicks) = Button("Below", canvas, Vector2.Zero, new Vector2(300, 300));
        RectTransform groupObject = Element("Group", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        CanvasGroup group = groupObject.GameObject.AddComponent<CanvasGroup>();
        (_, Func<int> innerClicks) = Button("Inner", groupObject, Vector2.Zero, new Vector2(100, 100));
        var middle = new Vector2(640, 360);

        group.Interactable = false;
        Tap(engine, middle);
        HeadlessHost.Click("Canvas/Group/Inner");
        engine.Host.Step();
        // A non-interactable group silences Inner but still blocks the pointer, so Below gets
        // nothing either.
        Assert.Equal((0, 0), (innerClicks(), belowClicks()));

        group.BlocksRaycasts = false;
        Tap(engine, middle);
        // With BlocksRaycasts off the tap passes through the group and lands on Below.
        Assert.Equal((0, 1), (innerClicks(), belowClicks()));

        group.Interactable = true;
        group.BlocksRaycasts = true;
        Tap(engine, middle);
        // The counters accumulate: Inner rises from 0 to 1, while Below keeps the 1 from the
        // previous tap.
        Assert.Equal((1, 1), (innerClicks(), belowClicks()));
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        (Button button, _) = Button("B", canvas, Vector2.Zero, new Vector2(200, 100));
        Image image = button.GetComponent<Image>()!;
        // A colour other than white makes the product differ from the bare tint, so the test
        // notices if the image's own colour is dropped.
        image.Color = new Color(1, 0.5f, 0.5f);
        var nodes = new List<UiNode>();
        // Lays the UI out again and asks the image for its colour at the button's node. The list
        // is reused between calls, and Single would throw if Collect left the earlier nodes in it.
        Color Drawn()
        {
            UiLayout.Collect(nodes);
            return image.DrawColor(nodes.Single(n => n.Element.GameObject == button.GameObject));
        }

        Assert.Equal(image.Color * button.NormalColor, Drawn());
        InputState.MovePointer(new Vector2(640, 360));
        engine.Host.Step();
        Assert.Equal(image.Color * button.HighlightedColor, Drawn());
        // The pointer is still over the button, so the pressed tint has to win over the
        // highlighted one.
        InputState.PressPointer();
        engine.Host.Step();
        Assert.Equal(image.Color * button.PressedColor, Drawn());
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var engine = new EngineFixture();
        Canvas canvas = Canvas();
        (Button button, Func<int> clicks) = Button("B", canvas, Vector2.Zero, new Vector2(100, 100));
        // Index 0 puts the throwing handler ahead of those already in the list, so the click count
        // shows that the loop went on after the exception.
        button.OnClick.Insert(0, () => throw new InvalidOperationException("boom"));
        engine.Host.Step();

        HeadlessHost.Click("Canvas/B");
        engine.Host.Step();

        Assert.Equal(1, clicks());
        Assert.Contains(engine.Errors, e => e.Contains("Canvas/B", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives a point at the fraction fx of the element's width, at half its height: a left edge of
    /// 640, a width of 200 and fx 0.5 give x = 740.
    /// </summary>
    private static Vector2 Centre(RectTransform rt, float fx) => new(rt.ScreenRect.X + (rt.ScreenRect.Width * fx), rt.ScreenRect.Center.Y);
}
