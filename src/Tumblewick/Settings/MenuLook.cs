using Tumblewick.Platform.Content;
using Tumblewick.Platform.UI;

namespace Tumblewick.Settings;

/// <summary>The dark look of the game's dialogs, shared by the pause menu and the settings screen.</summary>
internal static class MenuLook
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Rim = new(0.24f, 0.3f, 0.42f);
    public static readonly Color Panel = new(0.106f, 0.141f, 0.22f);
    public static readonly Color Title = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Label = new(0.82f, 0.86f, 0.93f);
    public static readonly Color Muted = new(0.6f, 0.66f, 0.76f);
    public static readonly Color Heading = new(1f, 0.82f, 0.35f);
    public static readonly Color Button = new(0.23f, 0.28f, 0.4f);
    public static readonly Color ButtonHover = new(0.3f, 0.37f, 0.52f);
    public static readonly Color Primary = new(0.12f, 0.47f, 0.92f);
    public static readonly Color PrimaryHover = new(0.2f, 0.55f, 0.98f);
    public static readonly Color Focus = new(1f, 0.82f, 0.35f);
    public static readonly Color Bar = new(0.06f, 0.08f, 0.13f);
    public static readonly Color BarFill = new(0.3f, 0.72f, 0.45f);

    /// <summary>Dims the window and draws the panel with its lighter rim.</summary>
    public static void DrawPanel(UiPainter painter, Rect panel)
    {
        float u = UiPainter.Unit;
        painter.FillRect(new Rect(0, 0, Platform.Rendering.Screen.Width, Platform.Rendering.Screen.Height), Dim);
        painter.FillRoundedRect(panel, 14 * u, Rim);
        painter.FillRoundedRect(panel.Inset(2 * u), 12 * u, Panel);
    }

    /// <summary>A button face; the focused one has a gold ring, so keys show where they act.</summary>
    public static void DrawButton(UiPainter painter, Rect rect, string label, bool focused, bool primary, float textSize)
    {
        float u = UiPainter.Unit;
        if (focused)
        {
            painter.FillRoundedRect(new Rect(rect.X - (3 * u), rect.Y - (3 * u), rect.Width + (6 * u), rect.Height + (6 * u)), 12 * u, Focus);
        }

        Color face = primary ? (focused ? PrimaryHover : Primary) : (focused ? ButtonHover : Button);
        painter.FillRoundedRect(rect, 10 * u, face);
        painter.DrawText(label, rect, textSize, Color.White, TextAnchor.MiddleCenter, wrap: false);
    }
}
