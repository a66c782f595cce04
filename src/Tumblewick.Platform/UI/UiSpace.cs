using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>Maps an element's local canvas units to its canvas's root units: p ↦ Offset + Scale·p (scales only).</summary>
internal readonly record struct UiSpace(Vector2 Offset, Vector2 Scale)
{
    public static UiSpace Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + (Scale * p);

    /// <summary>The rectangle mapped and normalised (a negative scale mirrors it).</summary>
    public Rect Apply(Rect r) => Rect.FromCorners(Apply(r.Min), Apply(r.Min + r.Size));

    /// <summary>The space of a child placed at <paramref name="rect"/> with <paramref name="pivot"/> and scale <paramref name="scale"/>.</summary>
    public UiSpace Child(Rect rect, Vector2 pivot, Vector2 scale)
    {
        Vector2 p = rect.Min + (rect.Size * pivot);
        return new UiSpace(Offset + (Scale * (p - (scale * p))), Scale * scale);
    }
}
