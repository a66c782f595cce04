using Tumblewick.Platform.Content;

namespace Tumblewick.Primitives;

/// <summary>
/// A texture for judging texture coordinates: an 8 × 8 checker of light greys with a dark "F" in the middle. The F
/// is neither left-right nor up-down symmetric, so a mirrored or flipped mapping reads wrongly, and the checker shows
/// stretching and seams. Light enough that a material's colour still tells shapes apart.
/// </summary>
public static class UvCheckTexture
{
    public const int Size = 128;

    /// <summary>A new texture; the caller owns it and destroys it when done.</summary>
    public static Texture Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool light = ((x / 16) + (y / 16)) % 2 == 0;
                byte shade = IsInF(x, y) ? (byte)70 : light ? (byte)255 : (byte)205;
                int i = ((y * Size) + x) * 4;
                pixels[i] = shade;
                pixels[i + 1] = shade;
                pixels[i + 2] = shade;
                pixels[i + 3] = 255;
            }
        }

        return new Texture("UvCheck", Size, Size, pixels);
    }

    /// <summary>The F's strokes, in pixel rows from the top: its stem on the left, its long bar at the top.</summary>
    private static bool IsInF(int x, int y) =>
        (x >= 44 && x < 58 && y >= 28 && y < 100)
        || (x >= 44 && x < 88 && y >= 28 && y < 42)
        || (x >= 44 && x < 78 && y >= 58 && y < 71);
}
