using System.Numerics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Tumblewick.Platform.UI;
using Color = Tumblewick.Platform.Content.Color;
using Image = SixLabors.ImageSharp.Image;
using Texture = Tumblewick.Platform.Content.Texture;

namespace Tumblewick.Desktop;

/// <summary>
/// The game's icon, drawn by code: a rag-doll figure tumbling head over heels on a sky tile, a star beside it. The
/// window shows it; the packages carry it as a PNG for the Linux desktop entry.
/// </summary>
public static class WindowIcon
{
    public const int Size = 128;

    public static Texture Draw()
    {
        var art = new SpriteArt("WindowIcon", Size, Size);
        var tile = new Rect(4, 4, 120, 120);
        Color sky = new(0.36f, 0.62f, 0.92f), haze = new(0.78f, 0.90f, 1f);
        art.Fill(SpriteArt.RoundedRect(tile, 26), new Color(0.16f, 0.32f, 0.58f));
        art.Fill(SpriteArt.RoundedRect(new Rect(8, 8, 112, 112), 22), p => Color.Lerp(sky, haze, (p.Y - 8) / 112f));

        // Upside down mid-tumble: hips up and right, head low and left.
        Color body = new(0.95f, 0.45f, 0.12f), limbs = new(0.86f, 0.33f, 0.08f);
        var hips = new Vector2(70, 50);
        var neck = new Vector2(50, 82);
        art.Fill(SpriteArt.Capsule(hips, new Vector2(98, 34), 7), limbs);
        art.Fill(SpriteArt.Capsule(hips, new Vector2(84, 18), 7), limbs);
        art.Fill(SpriteArt.Capsule(neck, new Vector2(24, 70), 6), limbs);
        art.Fill(SpriteArt.Capsule(neck, new Vector2(72, 104), 6), limbs);
        art.Fill(SpriteArt.Capsule(hips, neck, 11), body);
        art.Fill(SpriteArt.Circle(new Vector2(40, 98), 12), new Color(1f, 0.86f, 0.68f));
        art.Fill(SpriteArt.Polygon(SpriteArt.StarPoints(new Vector2(30, 32), 17, 7)), new Color(1f, 0.84f, 0.2f));
        return art.Finish();
    }

    /// <summary>Writes the icon as a PNG (for the packages' desktop entry).</summary>
    public static void WritePng(string path)
    {
        Texture icon = Draw();
        using Image<Rgba32> image = Image.LoadPixelData<Rgba32>(icon.Pixels, icon.Width, icon.Height);
        image.SaveAsPng(path);
    }
}
