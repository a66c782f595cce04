/*
 * Keeps one table from name to sprite, which starts with pictures painted on the CPU and can then
 * be extended or overridden by the game. Lookups, registration and the name list take the same
 * lock and call EnsureBuilt before they touch the table, so no caller has to initialise it. Each
 * draw method layers SpriteArt fills from back to front, because a later fill covers an earlier
 * one, and Build files the results. The shared properties go through Get on each read, so they
 * return a replacement once one is registered, while a reference kept from before still points to
 * the old sprite.
 */
using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The UI's pictures by name. The built-in ones are drawn by code the first time any is asked for (the window host
/// asks at start-up): "Star" and "StarOff" (lit and unlit star), "Coin", "Lock", "Arrow" (pointing right; mirror it
/// with a negative x scale), "Panel" and "Button" (white, nine-sliced, tinted by the image colour), "Check" and
/// "Circle". Main thread only.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Side of the square icon textures in texels. The shapes are drawn at fixed coordinates within
    /// it, so changing this number alone crops or pads them instead of scaling them.
    /// </summary>
    private const int Icon = 128;
    /// <summary>
    /// Names match by exact case: "star" does not find "Star".
    /// </summary>
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Lock can be entered again by the thread that holds it, which lets members call EnsureBuilt
    /// from inside their own lock.
    /// </summary>
    private static readonly Lock Gate = new();
    private static bool s_built;

    public static Sprite Star => Get("Star");

    public static Sprite StarOff => Get("StarOff");

    public static Sprite Coin => Get("Coin");

    public static Sprite Lock => Get("Lock");

    public static Sprite Arrow => Get("Arrow");

    public static Sprite Panel => Get("Panel");

    public static Sprite Button => Get("Button");

    public static Sprite Check => Get("Check");

    public static Sprite Circle => Get("Circle");

    /// <summary>Every registered name, built-ins first.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                EnsureBuilt();
                // Copied under the lock, so the caller can walk the list while another sprite is
                // registered.
                return [.. ByName.Keys];
            }
        }
    }

    /// <summary>The sprite called <paramref name="name"/>, or null.</summary>
    public static Sprite? Find(string name)
    {
        lock (Gate)
        {
            EnsureBuilt();
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>The sprite called <paramref name="name"/>; throws naming the known ones when there is none.</summary>
    public static Sprite Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"there is no sprite \"{name}\"; known: {string.Join(", ", Names)}");

    /// <summary>Adds or replaces a sprite made by the game.</summary>
    public static void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (Gate)
        {
            // Building first matters: otherwise a later Build would overwrite a game sprite
            // registered under a built-in name.
            EnsureBuilt();
            ByName[sprite.Name] = sprite;
        }
    }

    /// <summary>Draws the built-in sprites now if they are not drawn yet (start-up; safe from any thread).</summary>
    public static void EnsureBuilt()
    {
        lock (Gate)
        {
            if (!s_built)
            {
                Build();
                // Set after Build returns, so if drawing throws, the next call tries again; Add
                // replaces entries, so a repeat does not fail on duplicates.
                s_built = true;
            }
        }
    }

    /// <summary>
    /// The names here must match the strings in the properties above and the list in UiAssets,
    /// which are looked up later and throw if missing.
    /// </summary>
    private static void Build()
    {
        Add(new Sprite("Star", DrawStar("Star", Hex("#b27500"), Hex("#ffe37a"), Hex("#f4ad00"))));
        Add(new Sprite("StarOff", DrawStar("StarOff", Hex("#5f646e"), Hex("#b2b7c1"), Hex("#858b96"))));
        Add(new Sprite("Coin", DrawCoin()));
        Add(new Sprite("Lock", DrawLock()));
        Add(new Sprite("Arrow", DrawArrow()));
        // The 20-texel border exceeds the 18-texel corner radius, so the rounded corners stay out
        // of the stretched slices.
        Add(new Sprite("Panel", DrawPanel(), border: new Vector4(20)));
        Add(new Sprite("Button", DrawButton(), border: new Vector4(22)));
        Add(new Sprite("Check", DrawCheck()));
        Add(new Sprite("Circle", DrawCircle()));
    }

    private static void Add(Sprite sprite) => ByName[sprite.Name] = sprite;

    private static Content.Texture DrawStar(string name, Color rim, Color top, Color bottom)
    {
        var art = new SpriteArt(name, Icon, Icon);
        // Set 3 texels below the middle because a star reaches 62 up but only about 50 down: it
        // spans y 5 to 117.
        var c = new Vector2(64, 67);
        art.Fill(SpriteArt.Polygon(SpriteArt.StarPoints(c, 62, 27)), rim);
        // The smaller star leaves the rim visible. Its gradient is halfway at y 65, as (65 - 15) /
        // 100 = 0.5.
        art.Fill(SpriteArt.Polygon(SpriteArt.StarPoints(c, 54, 23)), p => Color.Lerp(top, bottom, (p.Y - 15) / 100f));
        art.Fill(SpriteArt.Polygon([new(64, 22), new(73, 48), new(64, 56), new(55, 48)]), new Color(1, 1, 1, 0.35f));
        return art.Finish();
    }

    private static Content.Texture DrawCoin()
    {
        var art = new SpriteArt("Coin", Icon, Icon);
        var c = new Vector2(64, 64);
        art.Fill(SpriteArt.Circle(c, 61), Hex("#a86f00"));
        // The face spans y 10 to 118 (64 ± 54), hence the offset 10 and the divisor 108.
        art.Fill(SpriteArt.Circle(c, 54), p => Color.Lerp(Hex("#ffe680"), Hex("#f0a800"), (p.Y - 10) / 108f));
        art.Fill(SpriteArt.Ring(c, 38, 43), Hex("#d08f00"));
        art.Fill(SpriteArt.Polygon(SpriteArt.StarPoints(c, 24, 10)), Hex("#fff1b0"));
        return art.Finish();
    }

    private static Content.Texture DrawLock()
    {
        var art = new SpriteArt("Lock", Icon, Icon);
        // The upper half of a ring continues into two straight legs: 64 ± 20 and 64 ± 31 give
        // their x ranges. They end at y 64, hidden under the body drawn next.
        Func<Vector2, bool> shackle = SpriteArt.Union(
            p => p.Y <= 54 && SpriteArt.Ring(new Vector2(64, 54), 20, 31)(p),
            p => p.Y > 54 && p.Y < 64 && ((p.X >= 33 && p.X <= 44) || (p.X >= 84 && p.X <= 95)));
        art.Fill(shackle, Hex("#8a929e"));
        art.Fill(SpriteArt.RoundedRect(new Rect(22, 56, 84, 62), 12), Hex("#9c6a00"));
        art.Fill(SpriteArt.RoundedRect(new Rect(26, 60, 76, 54), 9), p => Color.Lerp(Hex("#ffd45c"), Hex("#e09a00"), (p.Y - 60) / 54f));
        Func<Vector2, bool> keyhole = SpriteArt.Union(
            SpriteArt.Circle(new Vector2(64, 80), 9),
            p => p.X >= 60 && p.X <= 68 && p.Y >= 82 && p.Y <= 102);
        art.Fill(keyhole, Hex("#5a3b00"));
        return art.Finish();
    }

    private static Content.Texture DrawArrow()
    {
        var art = new SpriteArt("Arrow", Icon, Icon);
        Vector2[] outline = [new(10, 46), new(66, 46), new(66, 18), new(120, 64), new(66, 110), new(66, 82), new(10, 82)];
        Vector2[] inner = [new(16, 52), new(72, 52), new(72, 31), new(111, 64), new(72, 97), new(72, 76), new(16, 76)];
        art.Fill(SpriteArt.Polygon(outline), new Color(0.55f, 0.55f, 0.55f));
        art.Fill(SpriteArt.Polygon(inner), Color.White);
        return art.Finish();
    }

    private static Content.Texture DrawPanel()
    {
        var art = new SpriteArt("Panel", 64, 64);
        art.Fill(SpriteArt.RoundedRect(new Rect(0, 0, 64, 64), 18), new Color(0.8f, 0.8f, 0.8f));
        // Inset and radius both change by 2, so the grey rim keeps its width around the corners.
        art.Fill(SpriteArt.RoundedRect(new Rect(2, 2, 60, 60), 16), Color.White);
        return art.Finish();
    }

    private static Content.Texture DrawButton()
    {
        var art = new SpriteArt("Button", 64, 64);
        art.Fill(SpriteArt.RoundedRect(new Rect(0, 0, 64, 64), 20), new Color(0.62f, 0.62f, 0.62f));
        // The face is 6 texels shorter than the base, which leaves a darker lip along the bottom.
        art.Fill(SpriteArt.RoundedRect(new Rect(0, 0, 64, 58), 20), p => Color.Lerp(Color.White, new Color(0.9f, 0.9f, 0.9f), p.Y / 58f));
        return art.Finish();
    }

    private static Content.Texture DrawCheck()
    {
        var art = new SpriteArt("Check", 64, 64);
        art.Fill(SpriteArt.Polygon([new(8, 34), new(17, 25), new(27, 35), new(48, 11), new(57, 20), new(27, 53)]), Color.White);
        return art.Finish();
    }

    private static Content.Texture DrawCircle()
    {
        var art = new SpriteArt("Circle", 64, 64);
        // Radius 31 leaves one texel free on each side, so the smoothed edge is not cut off.
        art.Fill(SpriteArt.Circle(new Vector2(32, 32), 31), Color.White);
        return art.Finish();
    }

    /// <summary>
    /// Text that does not parse becomes white instead of throwing, so a mistyped colour shows up
    /// only in the picture.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.White;
}
