using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Draws the built-in sprites into textures on the CPU: shapes given as inside-tests, anti-aliased by 4×4
/// supersampling and blended over what is already there. Start-up only; deterministic, no window needed.
/// Coordinates are texels from the top-left corner. The game draws its own pictures (the window icon) with it too.
/// </summary>
public sealed class SpriteArt
{
    private const int Samples = 4;
    private readonly Texture _texture;

    public SpriteArt(string name, int width, int height) => _texture = new Texture(name, width, height) { Wrap = TextureWrapMode.Clamp };

    public int Width => _texture.Width;

    public int Height => _texture.Height;

    public Texture Finish()
    {
        _texture.MarkChanged();
        return _texture;
    }

    /// <summary>Blends <paramref name="color"/> over every texel by the share of its samples inside the shape.</summary>
    public void Fill(Func<Vector2, bool> inside, Color color) => Fill(inside, _ => color);

    /// <summary>Like <see cref="Fill(Func{Vector2, bool}, Color)"/> with a colour that varies over the texture.</summary>
    public void Fill(Func<Vector2, bool> inside, Func<Vector2, Color> colorAt)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        if (inside(p))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, colorAt(new Vector2(x + 0.5f, y + 0.5f)), hits / (float)(Samples * Samples));
                }
            }
        }
    }

    private void Blend(int x, int y, Color src, float coverage)
    {
        Color dst = _texture.GetPixel(x, y);
        float a = src.A * coverage;
        float outA = a + (dst.A * (1f - a));
        if (outA <= 0f)
        {
            return;
        }

        // Straight (not premultiplied) alpha, as raylib blends it.
        _texture.SetPixel(x, y, new Color(
            ((src.R * a) + (dst.R * dst.A * (1f - a))) / outA,
            ((src.G * a) + (dst.G * dst.A * (1f - a))) / outA,
            ((src.B * a) + (dst.B * dst.A * (1f - a))) / outA,
            outA));
    }

    public static Func<Vector2, bool> Circle(Vector2 center, float radius) =>
        p => Vector2.DistanceSquared(p, center) <= radius * radius;

    public static Func<Vector2, bool> Ring(Vector2 center, float inner, float outer) =>
        p =>
        {
            float d = Vector2.DistanceSquared(p, center);
            return d <= outer * outer && d >= inner * inner;
        };

    public static Func<Vector2, bool> RoundedRect(Rect r, float radius) =>
        p =>
        {
            if (!r.Contains(p))
            {
                return false;
            }

            float cx = Math.Clamp(p.X, r.X + radius, r.XMax - radius);
            float cy = Math.Clamp(p.Y, r.Y + radius, r.YMax - radius);
            return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
        };

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="radius"/> thick each side.</summary>
    public static Func<Vector2, bool> Capsule(Vector2 a, Vector2 b, float radius) =>
        p =>
        {
            Vector2 ab = b - a;
            float length = ab.LengthSquared();
            float t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
            return Vector2.DistanceSquared(p, a + (ab * t)) <= radius * radius;
        };

    /// <summary>A closed polygon by the even-odd rule.</summary>
    public static Func<Vector2, bool> Polygon(Vector2[] points) =>
        p =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[i], b = points[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
                {
                    inside = !inside;
                }
            }

            return inside;
        };

    /// <summary>The points of a five-pointed star, one tip straight up.</summary>
    public static Vector2[] StarPoints(Vector2 center, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? outer : inner;
            points[i] = center + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        return points;
    }

    public static Func<Vector2, bool> Union(Func<Vector2, bool> a, Func<Vector2, bool> b) => p => a(p) || b(p);

    public static Func<Vector2, bool> Minus(Func<Vector2, bool> a, Func<Vector2, bool> b) => p => a(p) && !b(p);
}
