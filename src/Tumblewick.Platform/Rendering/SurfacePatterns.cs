using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Tiling surface patterns drawn in code at first use: stone, brick, wood, metal, checker, sand and grass. Each is a
/// light, mostly grey picture that tiles seamlessly, so a material's colour still sets the hue and the pattern only
/// adds detail. One texture per name for the whole process, shared by every context (scene files of games side by
/// side ask at once, hence the lock).
/// </summary>
public static class SurfacePatterns
{
    public const int Size = 128;

    private static readonly Dictionary<string, Texture> Made = [];
    private static readonly Lock Gate = new();

    public static IReadOnlyList<string> Names { get; } = ["stone", "brick", "wood", "metal", "checker", "sand", "grass"];

    /// <summary>The pattern called <paramref name="name"/>, or null for a name not in <see cref="Names"/>.</summary>
    public static Texture? Get(string name)
    {
        lock (Gate)
        {
            return GetLocked(name);
        }
    }

    private static Texture? GetLocked(string name)
    {
        if (Made.TryGetValue(name, out Texture? texture) && !texture.IsDestroyed)
        {
            return texture;
        }

        Func<int, int, float>? shade = name switch
        {
            "stone" => Stone,
            "brick" => Brick,
            "wood" => Wood,
            "metal" => Metal,
            "checker" => Checker,
            "sand" => Sand,
            "grass" => Grass,
            _ => null,
        };
        if (shade is null)
        {
            return null;
        }

        texture = new Texture("pattern:" + name, Size, Size);
        byte[] px = texture.Pixels;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                byte v = Color.ToByte(Math.Clamp(shade(x, y), 0f, 1f));
                int i = ((y * Size) + x) * 4;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = 255;
            }
        }

        texture.MarkChanged();
        Made[name] = texture;
        return texture;
    }

    // Irregular blocks: the cell of a jittered grid each texel falls in, with dark mortar where two cells meet.
    private static float Stone(int x, int y)
    {
        const int cells = 4;
        float fx = (float)x / Size * cells, fy = (float)y / Size * cells;
        int cx = (int)fx, cy = (int)fy;
        float best = float.MaxValue, second = float.MaxValue;
        int bestId = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int id = Hash(Wrap(gx, cells), Wrap(gy, cells), 7);
                float px = gx + 0.2f + (0.6f * Unit(id)), py = gy + 0.2f + (0.6f * Unit(id >> 8));
                float d = MathF.Sqrt(((fx - px) * (fx - px)) + ((fy - py) * (fy - py)));
                if (d < best)
                {
                    second = best;
                    best = d;
                    bestId = id;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }

        float edge = Smooth(0.03f, 0.12f, second - best);
        float face = 0.82f + (0.12f * Unit(bestId >> 4)) + (0.06f * Noise(x, y, 16, 3));
        return (face * edge) + (0.45f * (1f - edge));
    }

    // Running bond: every other row shifted by half a brick, mortar lines between.
    private static float Brick(int x, int y)
    {
        const int rows = 8, perRow = 4;
        int rowH = Size / rows, brickW = Size / perRow;
        int row = y / rowH;
        int sx = (x + (row % 2 == 0 ? 0 : brickW / 2)) % Size;
        int col = sx / brickW;
        int inX = sx % brickW, inY = y % rowH;
        bool mortar = inX < 2 || inY < 2;
        float face = 0.8f + (0.14f * Unit(Hash(col, row, 11))) + (0.06f * Noise(x, y, 8, 5));
        return mortar ? 0.55f : face;
    }

    // Planks along x with a wavy grain, a dark seam between planks and staggered butt joints.
    private static float Wood(int x, int y)
    {
        const int planks = 4;
        int plankH = Size / planks;
        int plank = y / plankH;
        int joint = (int)(Unit(Hash(plank, 0, 13)) * Size);
        bool seam = y % plankH < 2 || (x - joint + Size) % Size < 2;
        float wave = MathF.Sin(((y * 0.9f) + (6f * Noise(x, y, 32, 17))) * MathF.PI * 2f / 6f);
        float grain = 0.5f + (0.5f * wave);
        float shade = 0.78f + (0.1f * grain) + (0.08f * Unit(Hash(plank, 1, 19)));
        return seam ? 0.5f : shade;
    }

    // Brushed plates: fine streaks along x, plate seams, and a rivet at each plate's corners.
    private static float Metal(int x, int y)
    {
        const int plate = 64;
        int px = x % plate, py = y % plate;
        bool seam = px < 1 || py < 1;
        float streak = Noise(x, y, 64, 23) * 0.4f + Noise(x * 8, y, 2, 29) * 0.6f;
        float value = 0.8f + (0.1f * streak);
        int rx = Math.Min(px, plate - px), ry = Math.Min(py, plate - py);
        if ((((rx - 5) * (rx - 5)) + ((ry - 5) * (ry - 5))) <= 4)
        {
            value = 0.98f;
        }

        return seam ? 0.5f : value;
    }

    private static float Checker(int x, int y)
    {
        const int square = Size / 4;
        bool dark = ((x / square) + (y / square)) % 2 == 1;
        return (dark ? 0.72f : 0.95f) + (0.03f * Noise(x, y, 8, 31));
    }

    // Wind ripples over a grainy base.
    private static float Sand(int x, int y)
    {
        float ripple = MathF.Sin(((y + (10f * Noise(x, y, 32, 37))) * MathF.PI * 2f / (Size / 6f)));
        float grain = Unit(Hash(x, y, 41));
        return 0.84f + (0.06f * ripple) + (0.08f * grain);
    }

    // Mottled blades: short dark strokes over two scales of noise.
    private static float Grass(int x, int y)
    {
        float clumps = Noise(x, y, 32, 43);
        float blades = Noise(x, y * 3, 4, 47);
        return 0.72f + (0.14f * clumps) + (0.12f * blades);
    }

    /// <summary>Smooth value noise with a period of <see cref="Size"/>, so the pattern tiles.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        int cells = Math.Max(1, Size / cell);
        float fx = (float)Wrap(x, Size) / cell, fy = (float)Wrap(y, Size) / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Fade(fx - x0), ty = Fade(fy - y0);
        float a = Unit(Hash(Wrap(x0, cells), Wrap(y0, cells), seed));
        float b = Unit(Hash(Wrap(x0 + 1, cells), Wrap(y0, cells), seed));
        float c = Unit(Hash(Wrap(x0, cells), Wrap(y0 + 1, cells), seed));
        float d = Unit(Hash(Wrap(x0 + 1, cells), Wrap(y0 + 1, cells), seed));
        float top = a + ((b - a) * tx), bottom = c + ((d - c) * tx);
        return top + ((bottom - top) * ty);
    }

    private static float Fade(float t) => t * t * (3f - (2f * t));

    private static float Smooth(float edge0, float edge1, float v) => Fade(Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f));

    private static int Wrap(int v, int period) => ((v % period) + period) % period;

    private static int Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 2147483647));
            h = (h ^ (h >> 13)) * 1274126177u;
            return (int)((h ^ (h >> 16)) & 0x7fffffff);
        }
    }

    private static float Unit(int hash) => (hash & 0xffff) / 65535f;
}
