using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>Something a canvas draws in its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits it (and so whatever control it belongs to, and nothing below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The control whose hover and press tint this graphic shows, if any.</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>The colour drawn for a node: own colour, a control's tint, the groups' alpha (clamped to opaque).</summary>
    internal Color DrawColor(in UiNode node)
    {
        Color c = Color;
        Selectable? control = TintedBy;
        if (control is not null && !control.IsDestroyed && control.TintTarget == this)
        {
            c *= control.CurrentTint(node.Interactable);
        }

        return c with { A = Math.Clamp(c.A * node.Alpha, 0f, 1f) };
    }
}
