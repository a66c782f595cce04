using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units with y up from the bottom-left corner.
/// Anchors are fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right); the element's rectangle is
/// the anchor span grown by <see cref="SizeDelta"/>, with its pivot placed <see cref="AnchoredPosition"/> away
/// from the anchors' pivot point. <see cref="LocalScale"/> (the object's transform scale) scales the element and
/// its children about the pivot. Layout is plain arithmetic over <see cref="Rendering.Screen"/>: no window needed.
/// </summary>
public sealed class RectTransform : Component
{
    private Graphic? _graphic;
    private CanvasGroup? _group;
    private Selectable? _selectable;
    private Canvas? _canvas;
    private int _cachedComponents = -1;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the element is placed and scaled by, as a fraction of its own size (0,0 bottom-left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchor span; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The object's transform scale; a power bar fills by its x.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Fills the parent: anchors at its corners, no extra size, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this element is drawn by, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Refresh();
            if (_canvas is not null && !_canvas.IsDestroyed)
            {
                return _canvas;
            }

            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The rectangle in window pixels from the top-left corner, as drawn now (after scaling).</summary>
    public Rect ScreenRect
    {
        get
        {
            Canvas? canvas = Canvas;
            if (canvas is null)
            {
                return default;
            }

            UiLayout.Place(this, canvas, out Rect local, out UiSpace space);
            return UiLayout.ToScreen(space.Apply(local), canvas.ScaleFactor);
        }
    }

    /// <summary>The element's own rectangle in its parent's canvas units (before any scale), y up.</summary>
    public Rect LocalRect
    {
        get
        {
            Canvas? canvas = Canvas;
            if (canvas is null)
            {
                return default;
            }

            UiLayout.Place(this, canvas, out Rect local, out _);
            return local;
        }
    }

    public bool ContainsScreenPoint(Vector2 pixel) => ScreenRect.Contains(pixel);

    internal Graphic? Graphic
    {
        get
        {
            Refresh();
            return _graphic;
        }
    }

    internal CanvasGroup? Group
    {
        get
        {
            Refresh();
            return _group;
        }
    }

    internal Selectable? Selectable
    {
        get
        {
            Refresh();
            return _selectable;
        }
    }

    internal Canvas? OwnCanvas
    {
        get
        {
            Refresh();
            return _canvas;
        }
    }

    /// <summary>The element's rectangle inside a parent rectangle (both in the same canvas units).</summary>
    internal Rect Compute(Rect parent)
    {
        Vector2 anchorMin = parent.Min + (parent.Size * AnchorMin);
        Vector2 anchorMax = parent.Min + (parent.Size * AnchorMax);
        Vector2 size = anchorMax - anchorMin + SizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        Vector2 min = pivotPoint - (size * Pivot);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Looks up the UI components of this object again when its component list changed.</summary>
    private void Refresh()
    {
        IReadOnlyList<Component> components = GameObject.Components;
        if (components.Count == _cachedComponents
            && (_graphic is null || !_graphic.IsDestroyed)
            && (_group is null || !_group.IsDestroyed)
            && (_selectable is null || !_selectable.IsDestroyed)
            && (_canvas is null || !_canvas.IsDestroyed))
        {
            return;
        }

        _graphic = null;
        _group = null;
        _selectable = null;
        _canvas = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic g when _graphic is null:
                    _graphic = g;
                    break;
                case CanvasGroup cg when _group is null:
                    _group = cg;
                    break;
                case Selectable s when _selectable is null:
                    _selectable = s;
                    break;
                case Canvas c when _canvas is null:
                    _canvas = c;
                    break;
            }
        }

        _cachedComponents = components.Count;
    }
}
