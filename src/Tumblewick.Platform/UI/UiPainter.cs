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
