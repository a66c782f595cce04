/*
 * Measures the generated patterns texel by texel and the art pass by the brightness of rendered
 * pictures. The pattern tests read textures straight from SurfacePatterns and need no window. The
 * others build a small scene with a camera, a sun and solids, render it, and compare sampled
 * pixels or the spread of brightness. Two of them render the same scene with Renderer.ArtPass on
 * and then off; that switch is static, so it is turned back on in a finally block, and the first
 * render counts on finding it on.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using static Tumblewick.Platform.Tests.Rendering.Scenes;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>
/// The generated surface patterns, and the art pass that lays them on, fades distant surfaces into fog and darkens a
/// piece's sides just above where it stands.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SurfacePatternTests
{
    /// <summary>
    /// Given to the camera in the rendered scenes. 0.5 of 255 is about 128, the value the fog test
    /// expects in all three channels.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// One case per registered name, so a new pattern is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => [.. SurfacePatterns.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_pattern_tiles_without_a_seam_and_keeps_the_material_colour_readable(string name)
    {
        Texture t = SurfacePatterns.Get(name)!;
        int n = SurfacePatterns.Size;

        // The mean step between neighbouring columns (and rows) at each position; the last one wraps to the first.
        // A tile that does not repeat shows its seam as a wrap step above every step inside the picture.
        float[] across = new float[n], down = new float[n];
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // At j = n - 1 this wraps to 0, which puts the step over the seam in the last slot
                // of both arrays.
                int next = (j + 1) % n;
                // Dividing each term by n while adding over the n rows leaves the mean step for
                // column j. Brightness is taken from the red channel alone.
                across[j] += MathF.Abs(t.GetPixel(next, i).R - t.GetPixel(j, i).R) / n;
                // The indexes swap roles here: j is the row and i the column, so one pass fills
                // both arrays.
                down[j] += MathF.Abs(t.GetPixel(i, next).R - t.GetPixel(i, j).R) / n;
                sum += t.GetPixel(j, i).R;
            }
        }

        // Leaves out the last slot, the seam itself, so the wrap step is held against the steepest
        // step inside the tile.
        float insideAcross = across[..^1].Max(), insideDown = down[..^1].Max();
        Assert.True(across[^1] <= insideAcross + 0.01f, $"{name}: the step across the tile's side edge ({across[^1]:0.000}) should be no more than inside it ({insideAcross:0.000})");
        Assert.True(down[^1] <= insideDown + 0.01f, $"{name}: the step across the tile's top edge ({down[^1]:0.000}) should be no more than inside it ({insideDown:0.000})");
        // The mean of all n * n texels: light enough to let the material colour through, yet short
        // of plain white.
        Assert.InRange(sum / (n * n), 0.7f, 0.95f);
    }

    [Fact]
    public void A_pattern_is_made_once_and_an_unknown_name_has_none()
    {
        Assert.Same(SurfacePatterns.Get("wood"), SurfacePatterns.Get("wood"));
        Assert.Null(SurfacePatterns.Get("granite"));
    }

    [WindowFact]
    public void A_patterned_wall_shows_its_tiles_and_the_plain_look_drops_them()
    {
        using var engine = new EngineFixture();
        Camera(new Vector3(0, 0, -10), Vector3.Zero, Grey);
        // Without shadows, uneven brightness on the flat wall cannot come from a cast shadow.
        Sun(new Vector3(10, 10, 0), shadows: false);
        GameObject wall = Solid("Wall", SimpleMeshes.Box(new Vector3(8f, 8f, 0.2f)), Vector3.Zero, new Color(0.7f, 0.7f, 0.7f));
        Material material = wall.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.Pattern = SurfacePatterns.Get("checker");
        material.PatternScale = 2f;

        Picture art = Render(320, 320);
        // The scene stays as it was; this switch is what differs between the two pictures. It
        // outlives the test, hence the finally below.
        Renderer.ArtPass = false;
        Picture plain;
        try
        {
            plain = Render(320, 320);
        }
        finally
        {
            Renderer.ArtPass = true;
        }

        (float artSpread, float plainSpread) = (Spread(art), Spread(plain));
        // Two tones in equal shares have a standard deviation of half their difference, so 0.08
        // asks for tones about 0.16 apart.
        Assert.True(artSpread > 0.08f, $"the checker should show across the wall, brightness spread {artSpread:0.000}");
        Assert.True(plainSpread < 0.01f, $"the plain look should be flat colour, brightness spread {plainSpread:0.000}");
    }

    [WindowFact]
    public void A_far_surface_fades_into_the_horizon_colour_and_a_near_one_keeps_its_own()
    {
        using var engine = new EngineFixture();
        Camera camera = Camera(new Vector3(0, 0, -10), Vector3.Zero, Grey);
        // The camera stands at z = -10. The near box's front face at z = -0.5 is about 9.5 away,
        // short of the fog's start, and the far one at 59.5 is about 69.5 away, well past its end.
        camera.FogStart = 15f;
        camera.FogEnd = 40f;
        Sun(new Vector3(10, 10, 0), shadows: false);
        var red = new Color(0.9f, 0.1f, 0.1f);
        Solid("Near", SimpleMeshes.Box(Vector3.One), new Vector3(-1.5f, 0, 0), red);
        Solid("Far", SimpleMeshes.Box(new Vector3(8f, 8f, 1f)), new Vector3(10f, 0, 60f), red);

        Picture picture = Render(320, 180);
        // Sets the screen to the picture's size before the points are projected, so their X can
        // serve as a pixel column. Row 90 is the middle of 180, level with the camera and both
        // boxes.
        Screen.Resize(320, 180);
        (int nr, _, int nb) = picture[(int)camera.WorldToScreenPoint(new Vector3(-1.5f, 0, -0.5f)).X, 90];
        (int fr, int fg, int fb) = picture[(int)camera.WorldToScreenPoint(new Vector3(10f, 0, 59.5f)).X, 90];
        Assert.True(nr > nb + 80, $"the near box should stay red, got {(nr, nb)}");
        Assert.True(Math.Abs(fr - 128) < 12 && Math.Abs(fg - 128) < 12 && Math.Abs(fb - 128) < 12, $"the far box should be the horizon's grey, got {(fr, fg, fb)}");
    }

    [WindowFact]
    public void A_wall_darkens_just_above_its_contact_and_the_plain_look_keeps_it_even()
    {
        using var engine = new EngineFixture();
        Camera camera = Camera(new Vector3(0, 0, -10), Vector3.Zero, Grey);
        Sun(new Vector3(30, 20, 0), shadows: false);
        GameObject wall = Solid("Wall", SimpleMeshes.Box(new Vector3(8f, 8f, 0.2f)), Vector3.Zero, new Color(0.8f, 0.8f, 0.8f));
        MeshRenderer renderer = wall.GetComponent<MeshRenderer>()!;
        // The wall runs from y = -4 to 4, so the contact line crosses its face. Of the points
        // sampled below, y = -1.9 is 0.1 above the line and y = 1 is 3 above it, beyond the reach
        // of 1.
        renderer.ContactHeight = -2f;
        renderer.ContactShade = 0.6f;
        renderer.ContactReach = 1f;

        Picture art = Render(320, 320);
        Renderer.ArtPass = false;
        Picture plain;
        try
        {
            plain = Render(320, 320);
        }
        finally
        {
            Renderer.ArtPass = true;
        }

        Screen.Resize(320, 320);
        // z = -0.1 is the face towards the camera of a wall 0.2 thick.
        Vector2 foot = At(new Vector3(0f, -1.9f, -0.1f)), above = At(new Vector3(0f, 1f, -0.1f));
        (float artFoot, float artAbove) = (art.Brightness(foot), art.Brightness(above));
        Assert.True(artFoot < artAbove * 0.6f, $"just above the contact the wall should be much darker: {artFoot:0.000} there, {artAbove:0.000} higher up");
        Assert.True(MathF.Abs(plain.Brightness(foot) - plain.Brightness(above)) < 0.02f, "without the art pass the wall should be even");

        Vector2 At(Vector3 world)
        {
            Vector3 p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The standard deviation of brightness over the picture's middle third.</summary>
    private static float Spread(Picture p)
    {
        float sum = 0f, sq = 0f;
        int count = 0;
        // Takes every second pixel of every second row. At 320 by 320 both axes run from 106 to
        // 212, which makes 54 * 54 = 2916 samples.
        for (int y = p.Height / 3; y < p.Height * 2 / 3; y += 2)
        {
            for (int x = p.Width / 3; x < p.Width * 2 / 3; x += 2)
            {
                float b = p.Brightness(x, y);
                sum += b;
                sq += b * b;
                count++;
            }
        }

        float mean = sum / count;
        // Variance as the mean of the squares minus the square of the mean. On a flat picture
        // rounding can push that slightly below zero, and Math.Max then keeps the square root from
        // returning NaN.
        return MathF.Sqrt(Math.Max(0f, (sq / count) - (mean * mean)));
    }
}
