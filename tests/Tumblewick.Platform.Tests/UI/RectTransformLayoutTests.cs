/*
 * Checks the window rectangles that RectTransform and Canvas compute from anchors, pivots, offsets
 * and scale. The tests set the window size, build elements on a canvas and compare ScreenRect, in
 * pixels with y downwards, with values worked out by hand. ScreenRect is read without a host step,
 * so it has to reflect the current window and transform at the moment it is asked for. The Element
 * helper takes anchor, pivot, position and size in that order, and a test that wants stretching
 * moves AnchorMax afterwards.
 */
using System.Numerics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Where elements land in the window, at several window sizes, as plain arithmetic (no window).</summary>
public sealed class RectTransformLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1000)]
    public void Anchored_and_stretched_elements_follow_the_window(int width, int height)
    {
        using var engine = new EngineFixture();
        Screen.Resize(width, height);
        Canvas canvas = Canvas(1280, 720);
        // The canvas is 720 units high, so the scale follows the window's height alone: 1080 gives
        // 1.5, and the narrow 720x1000 window gives about 1.389.
        float k = height / 720f;

        RectTransform corner = Element("Corner", canvas, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        RectTransform centre = Element("Centre", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(300, 80));
        RectTransform margin = Element("Margin", canvas, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -40));
        // Once the anchors span the canvas, the size is added to that span: -40 units about a
        // central pivot leaves 20 on each side.
        margin.AnchorMax = Vector2.One;

        Assert.Equal(k, canvas.ScaleFactor, 4);
        // The right edge sits 20 units in and the element is 200 wide, hence 220 from the window's
        // right.
        AssertRect(new Rect(width - (220 * k), 20 * k, 200 * k, 100 * k), corner.ScreenRect, "top-right element");
        // The top is 50 units up plus half the height of 80, hence 90 above the middle.
        AssertRect(new Rect((width / 2f) - (150 * k), (height / 2f) - (90 * k), 300 * k, 80 * k), centre.ScreenRect, "centred element 50 units up");
        AssertRect(new Rect(20 * k, 20 * k, width - (40 * k), height - (40 * k)), margin.ScreenRect, "stretched element with a margin");
    }

    /// <summary>
    /// At 800x600 the height scale 600 / 1080 gives exactly 1440 units across, the limit. At
    /// 800x1200 it would give only 720, so the scale becomes 800 / 1440 and the height grows to
    /// 2160 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(800, 600, 1440, 1080)]
    [InlineData(800, 1200, 1440, 2160)]
    [InlineData(1000, 2000, 1440, 2880)]
    public void A_canvas_with_a_minimum_width_keeps_it_in_a_narrow_window_and_grows_taller_instead(int width, int height, float unitsAcross, float unitsTall)
    {
        using var engine = new EngineFixture();
        Screen.Resize(width, height);
        Canvas canvas = Canvas(1920, 1080);
        canvas.MinimumWidth = 1440f;

        Rect root = canvas.RootRect;
        Assert.Equal(unitsAcross, root.Width, 2);
        Assert.Equal(unitsTall, root.Height, 2);
    }

    [Fact]
    public void A_resize_moves_elements_with_it()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        RectTransform bottomLeft = Element("BL", canvas, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50));
        // The bottom edge is 10 above the window's, so the top is 720 - 10 - 50 = 660. After the
        // resize the factor 1.5 gives 1080 - 15 - 75 = 990.
        AssertRect(new Rect(10, 660, 100, 50), bottomLeft.ScreenRect, "before the resize");

        Screen.Resize(1920, 1080);

        AssertRect(new Rect(15, 990, 150, 75), bottomLeft.ScreenRect, "after the resize");
    }

    [Fact]
    public void Scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        RectTransform panel = Element("Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        RectTransform child = Element("Child", panel, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(100, 50));

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        AssertRect(new Rect(540, 310, 200, 100), panel.ScreenRect, "scaled panel about its centre");
        // The scaled panel spans x 540 to 740 from y 310; the child's 100x50 halves to 50x25 and
        // keeps its right edge at 740.
        AssertRect(new Rect(690, 310, 50, 25), child.ScreenRect, "child in the scaled panel's top-right corner");
    }

    [Fact]
    public void A_bar_fills_by_its_x_scale_from_its_left_pivot()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        RectTransform back = Element("Bar", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(500, 20));
        // Zero size with stretched anchors makes the fill cover the whole bar, 390 to 890. Pivot x
        // 0 keeps the left edge at 390 when the x scale shrinks it, so 0.25 leaves 125 pixels.
        RectTransform fill = Element("Fill", back, Vector2.Zero, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.AnchorMax = Vector2.One;

        fill.LocalScale = new Vector3(0.25f, 1f, 1f);

        AssertRect(new Rect(390, 660, 125, 20), fill.ScreenRect, "quarter-filled bar");
    }

    [Fact]
    public void A_negative_scale_mirrors_in_place()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas(1280, 720);
        RectTransform arrow = Element("Arrow", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(60, 40));

        Rect before = arrow.ScreenRect;
        // With the pivot in the middle, mirroring maps the rectangle from 710 to 770 onto itself,
        // and ScreenRect must still report a positive width.
        arrow.LocalScale = new Vector3(-1, 1, 1);

        AssertRect(before, arrow.ScreenRect, "mirrored about its own centre");
    }
}
