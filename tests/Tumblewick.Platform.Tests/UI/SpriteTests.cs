/*
 * Checks the pixels and borders of the built-in sprites, and how a name is looked up. Sprites are
 * fetched from the static Sprites class and their textures read pixel by pixel, with no engine
 * fixture.
 */
using System.Numerics;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>The sprites drawn by code at start-up.</summary>
public sealed class SpriteTests
{
    [Theory]
    [InlineData("Star")]
    [InlineData("StarOff")]
    [InlineData("Coin")]
    [InlineData("Lock")]
    [InlineData("Arrow")]
    [InlineData("Panel")]
    [InlineData("Button")]
    public void Every_built_in_sprite_has_a_solid_middle_and_an_antialiased_edge(string name)
    {
        Sprite sprite = Sprites.Get(name);
        Platform.Content.Texture t = sprite.Texture;

        Assert.True(t.GetPixel(t.Width / 2, (t.Height / 2) + 2).A > 0.99f, $"{name} should be opaque in the middle");
        // Flattens the texture row by row: index i is column i % Width in row i / Width. One
        // partly clear pixel is enough to show a softened edge.
        float[] alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.GetPixel(i % t.Width, i / t.Width).A).ToArray();
        Assert.Contains(alphas, a => a > 0.05f && a < 0.95f);
    }

    [Fact]
    public void Icons_are_clear_in_the_corners_and_panels_carry_nine_slice_borders()
    {
        foreach (string icon in new[] { "Star", "StarOff", "Coin", "Lock", "Arrow" })
        {
            Assert.Equal(0f, Sprites.Get(icon).Texture.GetPixel(0, 0).A);
        }

        // A border above zero marks a sprite for nine-slice drawing; an icon such as the star has
        // none and is stretched whole.
        Assert.True(Sprites.Panel.Border.X > 0 && Sprites.Button.Border.W > 0);
        Assert.Equal(Vector4.Zero, Sprites.Star.Border);
    }

    [Fact]
    public void Lit_and_unlit_stars_differ_in_colour_and_unknown_names_are_reported()
    {
        // Both stars are read at the same pixel, and red minus blue tells gold from grey whatever
        // the brightness.
        Platform.Content.Color lit = Sprites.Star.Texture.GetPixel(64, 80), unlit = Sprites.StarOff.Texture.GetPixel(64, 80);

        Assert.True(lit.R - lit.B > 0.4f, $"a lit star is golden, got {lit}");
        Assert.True(MathF.Abs(unlit.R - unlit.B) < 0.15f, $"an unlit star is grey, got {unlit}");
        Assert.Null(Sprites.Find("Nope"));
        // Find answers an unknown name with null while Get throws, and its message has to mention
        // an existing sprite.
        KeyNotFoundException e = Assert.Throws<KeyNotFoundException>(() => Sprites.Get("Nope"));
        Assert.Contains("Star", e.Message, StringComparison.Ordinal);
    }
}
