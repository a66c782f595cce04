/*
 * Computes a small square sprite's alpha pixel by pixel from the distance to its centre, then
 * keeps it in a static field for later callers to share.
 */
using System.Numerics;
using Tumblewick.Platform.UI;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>A screen-filling vignette: clear in the middle, darkening softly towards the edges. Drawn once, on first use.</summary>
internal static class VignetteSprite
{
    private const int Size = 64;
    private const float ClearRadius = 0.55f;
    private const float EdgeAlpha = 0.42f;

    private static Sprite? s_sprite;

    public static Sprite Get() => s_sprite ??= Draw();

    private static Sprite Draw()
    {
        var art = new SpriteArt("Vignette", Size, Size);
        var centre = new Vector2(Size / 2f);
        art.Fill(static _ => true, p =>
        {
            float r = Vector2.Distance(p, centre) / (Size / 2f);
            // At the middle of an edge r is 1, so t is 0.6 and alpha about 0.15; only near the
            // corners, from r = 1.3, does it reach EdgeAlpha.
            float t = Math.Clamp((r - ClearRadius) / (1.3f - ClearRadius), 0f, 1f);
            // Squaring t starts the ramp with no slope, so no ring shows at ClearRadius.
            return new Color(0.02f, 0.02f, 0.06f, EdgeAlpha * t * t);
        });
        return new Sprite("Vignette", art.Finish());
    }
}
