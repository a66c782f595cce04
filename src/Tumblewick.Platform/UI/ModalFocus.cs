using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The focus inside a modal, which keeps it while open: Tab, Shift+Tab, the arrows, the d-pad and the left stick
/// step through its buttons (wrapping), Enter or pad A presses the focused one. It starts on the modal's default
/// button, so Enter presses that one even before the ring shows. The ring shows while <see cref="UiFocus.IsShown"/>.
/// </summary>
public sealed class ModalFocus
{
    public ModalFocus(int count, int initial = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(initial);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(initial, count);
        Count = count;
        Index = initial;
    }

    public int Count { get; }

    /// <summary>The focused button, 0 to <see cref="Count"/> − 1 in the modal's own order.</summary>
    public int Index { get; private set; }

    /// <summary>Reads this frame's navigation; the index of the button to press now, or -1.</summary>
    public int Update()
    {
        // As on the canvases, the first key only shows where the focus is.
        bool shown = UiFocus.IsShown;
        FocusMove move = UiFocus.ModalMove();
        switch (shown ? move : FocusMove.None)
        {
            case FocusMove.Next or FocusMove.Right or FocusMove.Down:
                Index = (Index + 1) % Count;
                break;
            case FocusMove.Previous or FocusMove.Left or FocusMove.Up:
                Index = (Index + Count - 1) % Count;
                break;
        }

        return UiFocus.ConfirmPressed ? Index : -1;
    }

    /// <summary>Draws the ring around the button at <paramref name="index"/> when it has the focus and rings show.</summary>
    public void DrawRing(UiPainter painter, Rect rect, int index)
    {
        if (UiFocus.IsShown && index == Index)
        {
            painter.DrawFocusRing(rect);
        }
    }
}
