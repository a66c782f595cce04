/*
 * Drives toggles, nested canvas groups and hidden elements through a headless engine with a
 * 1280×720 screen. The tests build a small tree with the Ui helpers, then either step the host and
 * send clicks, or call UiLayout.Collect and inspect the nodes it gathers. Element positions are
 * offsets from the centre, so a control at zero offset is tapped at (640, 360).
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Toggle notifications and canvas-group alpha.</summary>
public sealed class ControlTests
{
    [Fact]
    public void A_toggle_notifies_only_when_its_value_changes()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        RectTransform rt = Element("Sound", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        Toggle toggle = rt.GameObject.AddComponent<Toggle>();
        RectTransform check = Element("Check", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        Image mark = check.GameObject.AddComponent<Image>();
        toggle.Graphic = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);
        engine.Host.Step();

        // The toggle starts off, so this first assignment changes nothing and adds nothing to the
        // list. Of the five calls here, the one change made through IsOn is off to on, which gives
        // the single true.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([true], seen);
        Assert.False(mark.Enabled, "the check mark hides while off");

        // Two routes to the same control: the click by path turns it on, and the tap at its centre
        // turns it off again, adding true and then false.
        HeadlessHost.Click("Canvas/Sound");
        engine.Host.Step();
        Tap(engine, new Vector2(640, 360));

        Assert.Equal([true, true, false], seen);
        Assert.False(toggle.IsOn);
        toggle.Interactable = false;
        HeadlessHost.Click("Canvas/Sound");
        engine.Host.Step();
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(1f, 1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(2f, 1f, 0.5f, 1f)]
    [InlineData(3f, 2f, 1f, 1f)]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_draws_opaque_above_one(float outer, float inner, float own, float drawn)
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        RectTransform a = Element("Outer", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        a.GameObject.AddComponent<CanvasGroup>().Alpha = outer;
        RectTransform b = Element("Inner", a, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        b.GameObject.AddComponent<CanvasGroup>().Alpha = inner;
        RectTransform c = Element("Leaf", b, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        Image image = c.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, own);

        var nodes = new List<UiNode>();
        UiLayout.Collect(nodes);
        // Single also requires the leaf to be collected exactly once, even in the row where the
        // outer alpha of 0 makes it invisible.
        UiNode leaf = nodes.Single(n => n.Element == c);

        // The node carries the plain product of the groups, which may pass one: 3 × 2 gives 6. The
        // limit applies after the image's own alpha is multiplied in, so 2 × 1 × 0.5 draws at 1,
        // where limiting the groups first would give 0.5.
        Assert.Equal(outer * inner, leaf.Alpha, 4);
        Assert.Equal(drawn, image.DrawColor(leaf).A, 4);
    }

    [Fact]
    public void Hidden_objects_and_disabled_canvases_are_neither_drawn_nor_hit()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button button, Func<int> clicks) = Button("B", canvas, Vector2.Zero, new Vector2(200, 200));
        var nodes = new List<UiNode>();

        button.GameObject.SetActive(false);
        UiLayout.Collect(nodes);
        Assert.DoesNotContain(nodes, n => n.Element.GameObject == button.GameObject);

        // The button is active again before the canvas goes off, so the empty list and the missed
        // tap are down to the canvas alone.
        button.GameObject.SetActive(true);
        canvas.Enabled = false;
        UiLayout.Collect(nodes);
        Assert.Empty(nodes);
        Tap(engine, new Vector2(640, 360));
        Assert.Equal(0, clicks());
    }
}
