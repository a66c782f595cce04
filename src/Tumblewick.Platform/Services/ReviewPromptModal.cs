using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Services;

/// <summary>
/// The store-review prompt as an in-window modal: a title, a message and two buttons, "Review" and "Later"
/// (Enter or pad A presses the focused one, "Review" until the focus moves; Escape or pad B "Later"). Either closes it, then the choice action runs once. On desktop
/// "Review" opens nothing. Layout is plain arithmetic, so scripts can click the button rectangles or call
/// <see cref="Press(string)"/> without a window.
/// </summary>
public sealed class ReviewPromptModal : IModal
{
    public const string ReviewButton = "Review";
    public const string LaterButton = "Later";

    private readonly TextLayout _message = new();
    private readonly ModalFocus _focus = new(2);
    private readonly Action<string>? _onChoice;
    private readonly PointerPress _press = new();
    private int _hover = -1;

    public ReviewPromptModal(string title, string message, Action<string>? onChoice = null)
    {
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        _onChoice = onChoice;
    }

    public string Title { get; }

    public string Message { get; }

    /// <summary>The button labels, left to right.</summary>
    public IReadOnlyList<string> Buttons { get; } = [ReviewButton, LaterButton];

    public bool IsOpen => ModalLayer.IsOpen(this);

    /// <summary>The button that closed the prompt, or null while it has not been answered.</summary>
    public string? Choice { get; private set; }

    /// <summary>The panel in window pixels, for the current window size.</summary>
    public Rect PanelRect => Layout().Panel;

    /// <summary>The rectangle of the button at <paramref name="index"/> (0 "Review", 1 "Later") in window pixels.</summary>
    public Rect ButtonRect(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 1);
        (_, _, _, Rect review, Rect later) = Layout();
        return index == 0 ? review : later;
    }

    /// <summary>Opens the prompt on top of the modal layer.</summary>
    public ReviewPromptModal Show()
    {
        ModalLayer.Open(this);
        return this;
    }

    /// <summary>Presses the button with this label: closes the prompt, then runs the choice action. Does nothing once closed.</summary>
    /// <exception cref="ArgumentException">The prompt has no such button.</exception>
    public void Press(string button)
    {
        int index = button switch
        {
            ReviewButton => 0,
            LaterButton => 1,
            _ => throw new ArgumentException(
                $"the review prompt has no button \"{button}\"; its buttons are \"{ReviewButton}\" and \"{LaterButton}\"", nameof(button)),
        };
        Press(index);
    }

    /// <summary>Presses the button at <paramref name="index"/> (0 "Review", 1 "Later").</summary>
    public void Press(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 1);
        if (!ModalLayer.Close(this))
        {
            return;
        }

        Choice = Buttons[index];
        try
        {
            _onChoice?.Invoke(Choice);
        }
        catch (Exception e)
        {
            Log.Error($"review prompt: the choice action threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    public void Update()
    {
        (_, _, _, Rect review, Rect later) = Layout();
        Vector2 p = Pointer.Position;
        _hover = review.Contains(p) ? 0 : later.Contains(p) ? 1 : -1;
        if (_press.Clicked(_hover) is int clicked and >= 0)
        {
            Press(clicked);
            return;
        }

        int focused = _focus.Update();
        if (focused >= 0)
        {
            Press(focused);
        }
        else if (Keyboard.GetKeyDownUnblocked(Key.Escape))
        {
            Press(1);
        }
    }

    public void Draw(UiPainter painter)
    {
        float u = UiPainter.Unit;
        (Rect panel, Rect title, Rect message, Rect review, Rect later) = Layout();
        painter.FillRect(new Rect(0, 0, Rendering.Screen.Width, Rendering.Screen.Height), new Color(0, 0, 0, 0.55f));
        painter.FillRoundedRect(panel, 14 * u, new Color(0.97f, 0.97f, 0.98f));
        painter.DrawText(Title, title, 28 * u, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleCenter, wrap: true);
        painter.DrawText(Message, message, 21 * u, new Color(0.25f, 0.25f, 0.3f), TextAnchor.UpperCenter, wrap: true);
        DrawButton(painter, review, ReviewButton, 0, new Color(0.12f, 0.47f, 0.92f), Color.White);
        DrawButton(painter, later, LaterButton, 1, new Color(0.86f, 0.87f, 0.9f), new Color(0.15f, 0.15f, 0.2f));
    }

    private void DrawButton(UiPainter painter, Rect rect, string label, int index, Color face, Color text)
    {
        float u = UiPainter.Unit;
        float shade = _press.Armed == index && _hover == index ? 0.82f : _hover == index ? 1.08f : 1f;
        var tinted = new Color(Math.Min(1f, face.R * shade), Math.Min(1f, face.G * shade), Math.Min(1f, face.B * shade), face.A);
        painter.FillRoundedRect(rect, 10 * u, tinted);
        painter.DrawText(label, rect, 23 * u, text, TextAnchor.MiddleCenter, wrap: false);
        _focus.DrawRing(painter, rect, index);
    }

    private (Rect Panel, Rect Title, Rect Message, Rect Review, Rect Later) Layout()
    {
        float u = UiPainter.Unit;
        float w = Math.Min(560f * u, Rendering.Screen.Width - (32f * u));
        float pad = 24f * u;
        float gap = 16f * u;
        float inner = w - (2f * pad);
        float titleH = 40f * u;
        _message.Update(Message, 21f * u, inner, true, 1f, FontMetrics.Current);
        float messageH = Math.Max(_message.Height, 21f * u);
        float buttonW = Math.Min(200f * u, (inner - gap) * 0.5f), buttonH = 52f * u;
        float h = pad + titleH + (12f * u) + messageH + (22f * u) + buttonH + pad;
        float x = (Rendering.Screen.Width - w) * 0.5f, y = (Rendering.Screen.Height - h) * 0.5f;
        var title = new Rect(x + pad, y + pad, inner, titleH);
        var message = new Rect(x + pad, title.YMax + (12f * u), inner, messageH);
        float buttonsX = x + ((w - ((2f * buttonW) + gap)) * 0.5f);
        float buttonsY = message.YMax + (22f * u);
        var review = new Rect(buttonsX, buttonsY, buttonW, buttonH);
        var later = new Rect(buttonsX + buttonW + gap, buttonsY, buttonW, buttonH);
        return (new Rect(x, y, w, h), title, message, review, later);
    }
}
