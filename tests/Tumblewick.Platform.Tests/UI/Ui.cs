/*
 * Builds canvases, anchored elements and click-counting buttons for UI tests, scripts pointer taps
 * and compares rectangles. Button builds on Element, which hangs its object under a parent that
 * must already exist. Tap works through the shared InputState, so it needs the fixture's host to
 * run the frames in which the input is read.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Small UI builders and pointer scripts shared by the UI tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(float referenceWidth = 1280, float referenceHeight = 720, int sortOrder = 0)
    {
        var obj = new GameObject("Canvas");
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Both anchors get the same point, so the element does not stretch with its parent and
    /// SizeDelta can take the size directly.
    /// </summary>
    public static RectTransform Element(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A button with an image, at a point of its parent, counting its clicks.</summary>
    public static (Button Button, Func<int> Clicks) Button(string name, Component parent, Vector2 position, Vector2 size)
    {
        RectTransform rt = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        rt.GameObject.AddComponent<Image>();
        Button button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        // The handler and the returned function capture the same local, so Clicks reads the count
        // at the moment it is called.
        button.OnClick.Add(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>Moves the pointer to <paramref name="at"/>, then presses and releases it there over two frames.</summary>
    public static void Tap(EngineFixture engine, Vector2 at)
    {
        // Move, press and release each get a frame of their own, so they are seen in that order
        // and never merged into one.
        InputState.MovePointer(at);
        engine.Host.Step();
        InputState.PressPointer();
        engine.Host.Step();
        InputState.ReleasePointer();
        engine.Host.Step();
    }

    public static void AssertRect(Rect expected, Rect actual, string what)
    {
        // Float rounding is let through: 10.005 passes against 10, 10.02 does not.
        bool close = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }
}
