using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Drawing primitives for modals and other overlays, in window pixels from the top-left corner. The renderer
/// passes one to <see cref="IModal.Draw"/>; it exists only while a frame is drawn, so do not keep it.
/// </summary>
public abstract class UiPainter
{
    /// <summary>A size unit that follows the window: 1 at 720 pixels tall.</summary>
    public static float Unit => Rendering.Screen.Height / 720f;

    public abstract void FillRect(Rect rect, Color color);

    public abstract void FillRoundedRect(Rect rect, float radius, Color color);

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public abstract void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);

    /// <summary>The keyboard focus ring around a control: bright yellow on a dark rim, visible on light and dark faces.</summary>
    public void DrawFocusRing(Rect control)
    {
        float u = Unit;
        float gap = 4f * u;
        var outer = new Rect(control.X - gap - (3f * u), control.Y - gap - (3f * u), control.Width + (2f * (gap + (3f * u))), control.Height + (2f * (gap + (3f * u))));
        StrokeRoundedRect(outer, 14f * u, 7f * u, new Color(0.05f, 0.05f, 0.08f, 0.9f));
        var inner = new Rect(outer.X + (2f * u), outer.Y + (2f * u), outer.Width - (4f * u), outer.Height - (4f * u));
        StrokeRoundedRect(inner, 12f * u, 3.5f * u, new Color(1f, 0.84f, 0.1f));
    }

    /// <summary>Stretches the sprite over the rectangle, or nine-slices it with its borders scaled by <paramref name="borderScale"/>.</summary>
    public abstract void DrawSprite(Sprite sprite, Rect rect, Color color, bool sliced = false, float borderScale = 1f);

    /// <summary>Text of <paramref name="size"/> pixels in the rectangle; layouts are cached per string, so pass the same strings each frame.</summary>
    public abstract void DrawText(string text, Rect rect, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true);

    /// <summary>The size <paramref name="text"/> takes at <paramref name="size"/> pixels, wrapped at <paramref name="maxWidth"/> when finite.</summary>
    public static Vector2 MeasureText(string text, float size, float maxWidth = float.PositiveInfinity)
    {
        var layout = new TextLayout();
        layout.Update(text ?? string.Empty, size, maxWidth, float.IsFinite(maxWidth), 1f, FontMetrics.Current);
        return new Vector2(layout.Width, layout.Height);
    }
}
