using System.Numerics;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The press rule of every hand-drawn button (the modals, the game's menus), the same as scene canvases' buttons
/// keep in <see cref="UiInput"/>: an item is clicked when the press began on it and ends over it, and moving onto or
/// pressing an item focuses it.
/// </summary>
public sealed class PointerPress
{
    private int _armed = -1;

    /// <summary>The item the press in progress began on, drawn pressed while the pointer is over it; -1 for none.</summary>
    public int Armed => _armed;

    /// <summary>The item the pointer moved onto or pressed this frame, which takes the focus; -1 for none.</summary>
    public static int FocusTarget(int over) => over >= 0 && (Pointer.Delta != Vector2.Zero || Pointer.Pressed) ? over : -1;

    /// <summary>Forgets a press in progress (the menu opened or closed).</summary>
    public void Reset() => _armed = -1;

    /// <summary>Feeds this frame's pointer over item <paramref name="over"/> (-1: none); the item clicked, or -1.</summary>
    public int Clicked(int over)
    {
        if (Pointer.Pressed)
        {
            _armed = over;
        }

        if (!Pointer.Released || _armed < 0)
        {
            return -1;
        }

        int armed = _armed;
        _armed = -1;
        return armed == over ? armed : -1;
    }
}
