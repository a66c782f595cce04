using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates, then the size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>The rectangle spanning two corners in any order.</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b)
    {
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Smaller by <paramref name="amount"/> on every side.</summary>
    public Rect Inset(float amount) => new(X + amount, Y + amount, Math.Max(0f, Width - (2f * amount)), Math.Max(0f, Height - (2f * amount)));
}
