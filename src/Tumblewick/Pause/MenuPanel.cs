using System.Numerics;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;
using Tumblewick.Settings;

namespace Tumblewick.Pause;

/// <summary>
/// A column of buttons under a title, over the dimmed game, on the modal layer (so the game sees no input while
/// it is open, and an alert opened over it gets the keys first). Up and Down (or Tab) move the focus, Enter or Space press
/// the focused button, a button's own keys press it; the pointer focuses what it is over and a click presses it.
/// </summary>
public sealed class MenuPanel : IModal
{
    private readonly string _title;
    private readonly MenuItem[] _items;
    private readonly Rect[] _buttons;
    private Rect _panel;
    private Rect _titleRect;
    private readonly PointerPress _pointer = new();
    private readonly float _width;

    /// <summary>A panel <paramref name="width"/> units wide (380 suits short labels).</summary>
    public MenuPanel(string title, MenuItem[] items, float width = 380f)
    {
        _title = title;
        _items = items;
        _buttons = new Rect[items.Length];
        _width = width;
    }

    /// <summary>The focused button, from 0.</summary>
    public int Focus { get; private set; }

    public bool IsOpen => ModalLayer.IsOpen(this);

    public int Count => _items.Length;

    public string LabelOf(int item) => _items[item].Label;

    /// <summary>Where a button is, in window pixels, for the current window size.</summary>
    public Rect ButtonRect(int item)
    {
        Layout();
        return _buttons[item];
    }

    /// <summary>Opens the panel with the focus on its first button.</summary>
    public void Show()
    {
        Focus = 0;
        _pointer.Reset();
        ModalLayer.Open(this);
    }

    public void Close() => ModalLayer.Close(this);

    public void Update()
    {
        Layout();
        Vector2 p = Pointer.Position;
        int over = -1;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i].Contains(p))
            {
                over = i;
            }
        }

        if (PointerPress.FocusTarget(over) is int target and >= 0)
        {
            Focus = target;
        }

        if (_pointer.Clicked(over) is int clicked and >= 0)
        {
            _items[clicked].Press();
            return;
        }

        FocusMove move = UiFocus.ModalMove();
        if (move is FocusMove.Up or FocusMove.Previous)
        {
            Focus = (Focus + _items.Length - 1) % _items.Length;
        }
        else if (move is FocusMove.Down or FocusMove.Next)
        {
            Focus = (Focus + 1) % _items.Length;
        }
        else if (UiFocus.ConfirmPressed || Keyboard.GetKeyDownUnblocked(Key.Space))
        {
            _items[Focus].Press();
            return;
        }

        foreach (MenuItem item in _items)
        {
            foreach (Key key in item.Keys)
            {
                if (Keyboard.GetKeyDownUnblocked(key))
                {
                    item.Press();
                    return;
                }
            }
        }
    }

    public void Draw(UiPainter painter)
    {
        Layout();
        float u = UiPainter.Unit;
        MenuLook.DrawPanel(painter, _panel);
        painter.DrawText(_title, _titleRect, 34 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        for (int i = 0; i < _items.Length; i++)
        {
            MenuLook.DrawButton(painter, _buttons[i], _items[i].Label, i == Focus, primary: i == 0, 24 * u);
        }
    }

    private void Layout()
    {
        float u = UiPainter.Unit;
        float pad = 28 * u, titleH = 56 * u, buttonH = 50 * u, gap = 14 * u;
        float w = Math.Min(_width * u, Platform.Rendering.Screen.Width - (32 * u));
        float h = pad + titleH + (_items.Length * (buttonH + gap)) - gap + pad + (8 * u);
        float x = (Platform.Rendering.Screen.Width - w) * 0.5f, y = (Platform.Rendering.Screen.Height - h) * 0.5f;
        _panel = new Rect(x, y, w, h);
        _titleRect = new Rect(x + pad, y + pad - (6 * u), w - (2 * pad), titleH);
        float top = _titleRect.YMax + (8 * u);
        for (int i = 0; i < _items.Length; i++)
        {
            _buttons[i] = new Rect(x + pad, top + (i * (buttonH + gap)), w - (2 * pad), buttonH);
        }
    }
}
