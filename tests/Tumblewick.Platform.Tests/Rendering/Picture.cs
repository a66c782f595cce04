/*
 * Turns raw pixel bytes into the colours, brightness averages and centres of matching pixels that
 * tests compare. The per-pixel indexer decodes the array, and the other measurements go through
 * it.
 */
using System.Numerics;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>A rendered RGBA picture, top row first, with the few measurements the tests need.</summary>
internal sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Each pixel takes four bytes, so in a 320-wide picture pixel (10, 2) starts at (2 ·
            // 320 + 10) · 4 = 2600. The fourth byte, alpha, is not returned.
            int i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public float Brightness(int x, int y)
    {
        (int r, int g, int b) = this[x, y];
        return (r + g + b) / (3f * 255f);
    }

    /// <summary>Mean brightness over a square of side 2·radius+1.</summary>
    public float Brightness(Vector2 at, int radius = 3)
    {
        float sum = 0f;
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                // Positions outside the picture are neither summed nor counted, so they do not
                // darken the mean: at (0, 0) with radius 3, 16 of the 49 positions remain.
                if (x >= 0 && y >= 0 && x < Width && y < Height)
                {
                    sum += Brightness(x, y);
                    n++;
                }
            }
        }

        // A square wholly outside the picture gives 0, the same as black.
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>How many pixels match, and their centre (NaN when none do).</summary>
    public (int Count, Vector2 Centre) Find(Func<int, int, int, bool> match)
    {
        long sx = 0, sy = 0;
        int count = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (int r, int g, int b) = this[x, y];
                if (match(r, g, b))
                {
                    sx += x;
                    sy += y;
                    count++;
                }
            }
        }

        return count == 0 ? (0, new Vector2(float.NaN)) : (count, new Vector2(sx / (float)count, sy / (float)count));
    }
}
