using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A native-style alert: a title, a message and one button, over a dimmed window. The button (or Enter, Space,
/// Escape, pad A or B) closes it and then calls the close action; the focus stays on its button. Layout is plain arithmetic, so scripts can click
/// <see cref="ButtonRect"/> or call <see cref="Press"/> without a window.
/// </summary>
public sealed class AlertModal : IModal
{
    private readonly TextLayout _message = new();
    private readonly ModalFocus _focus = new(1);
    private readonly Action? _onClose;
    private readonly PointerPress _press = new();
    private bool _hover;

    public AlertModal(string title, string message, string buttonLabel, Action? onClose = null)
    {
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        ButtonLabel = buttonLabel ?? string.Empty;
        _onClose = onClose;
    }

    public string Title { get; }

    public string Message { get; }

    public string ButtonLabel { get; }

    public bool IsOpen => ModalLayer.IsOpen(this);

    /// <summary>The panel in window pixels, for the current window size.</summary>
    public Rect PanelRect => Layout().Panel;

    /// <summary>The button in window pixels, for the current window size.</summary>
    public Rect ButtonRect => Layout().Button;

    /// <summary>Opens this alert on top of the modal layer.</summary>
    public AlertModal Show()
    {
        ModalLayer.Open(this);
        return this;
    }

    /// <summary>What the button does: close, then run the close action (once).</summary>
    public void Press()
    {
        if (!ModalLayer.Close(this))
        {
            return;
        }

        if (_onClose is null)
        {
            return;
        }

        try
        {
            _onClose();
        }
        catch (Exception e)
        {
            Log.Error($"alert \"{Title}\": the close action threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    public void Update()
    {
        Rect button = Layout().Button;
        Vector2 p = Pointer.Position;
        _hover = button.Contains(p);
        if (_press.Clicked(_hover ? 0 : -1) == 0)
        {
            Press();
            return;
        }

        if (_focus.Update() >= 0 || Keyboard.GetKeyDownUnblocked(Key.Space) || Keyboard.GetKeyDownUnblocked(Key.Escape))
        {
            Press();
        }
    }

    public void Draw(UiPainter painter)
    {
        float u = UiPainter.Unit;
        (Rect panel, Rect title, Rect message, Rect button) = Layout();
        painter.FillRect(new Rect(0, 0, Rendering.Screen.Width, Rendering.Screen.Height), new Color(0, 0, 0, 0.55f));
        // The dark panels of the game's own screens, with a lighter rim so it stands off the dimmed game.
        painter.FillRoundedRect(panel, 14 * u, new Color(0.24f, 0.3f, 0.42f));
        painter.FillRoundedRect(new Rect(panel.X + (2 * u), panel.Y + (2 * u), panel.Width - (4 * u), panel.Height - (4 * u)), 12 * u, new Color(0.106f, 0.141f, 0.22f));
        painter.DrawText(Title, title, 28 * u, new Color(0.95f, 0.96f, 0.98f), TextAnchor.MiddleCenter, wrap: true);
        painter.DrawText(Message, message, 21 * u, new Color(0.76f, 0.8f, 0.88f), TextAnchor.UpperCenter, wrap: true);
        Color face = _press.Armed == 0 && _hover ? new Color(0.08f, 0.38f, 0.78f) : _hover ? new Color(0.2f, 0.55f, 0.98f) : new Color(0.12f, 0.47f, 0.92f);
        painter.FillRoundedRect(button, 10 * u, face);
        painter.DrawText(ButtonLabel, button, 23 * u, Color.White, TextAnchor.MiddleCenter, wrap: false);
        _focus.DrawRing(painter, button, 0);
    }

    private (Rect Panel, Rect Title, Rect Message, Rect Button) Layout()
    {
        float u = UiPainter.Unit;
        float w = Math.Min(560f * u, Rendering.Screen.Width - (32f * u));
        float pad = 24f * u;
        float inner = w - (2f * pad);
        float titleH = 40f * u;
        _message.Update(Message, 21f * u, inner, true, 1f, FontMetrics.Current);
        float messageH = Math.Max(_message.Height, 21f * u);
        float buttonW = Math.Min(220f * u, inner), buttonH = 52f * u;
        float h = pad + titleH + (12f * u) + messageH + (22f * u) + buttonH + pad;
        float x = (Rendering.Screen.Width - w) * 0.5f, y = (Rendering.Screen.Height - h) * 0.5f;
        var title = new Rect(x + pad, y + pad, inner, titleH);
        var message = new Rect(x + pad, title.YMax + (12f * u), inner, messageH);
        var button = new Rect(x + ((w - buttonW) * 0.5f), message.YMax + (22f * u), buttonW, buttonH);
        return (new Rect(x, y, w, h), title, message, button);
    }
}
