/*
 * Checks the outline, draw-on-top and emission settings of MeshRenderer by comparing two frames of
 * one scene. Each test builds its scene with the Scenes helpers inside an EngineFixture, renders
 * once with the settings off, changes them on the live renderer and renders again. The first
 * picture is the baseline: the colours sought must be missing there, so whatever the second one
 * shows comes from the setting.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Rendering;
using static Tumblewick.Platform.Tests.Rendering.Scenes;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>Outlines, emission and renderers drawn on top, checked on pixels read back from a hidden window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererOverlayTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    [WindowFact]
    public void An_outlined_object_gets_a_dark_ring_outside_its_silhouette_and_a_light_rim_inside()
    {
        using var engine = new EngineFixture();
        Camera(new Vector3(0, 0, -10), Vector3.Zero, Grey);
        Sun(new Vector3(30, 20, 0), shadows: false);
        MeshRenderer ball = Solid("Ball", SimpleMeshes.Sphere(1f, 24, 32), Vector3.Zero, new Color(0.8f, 0.2f, 0.2f)).GetComponent<MeshRenderer>()!;

        Picture plain = Render(640, 720);
        ball.Outlined = true;
        Picture outlined = Render(640, 720);

        static bool NearBlack(int r, int g, int b) => r < 40 && g < 40 && b < 40;
        static bool Cream(int r, int g, int b) => r > 190 && g > 190 && b > 170;
        (int ring, Vector2 ringCentre) = outlined.Find(NearBlack);
        Assert.Equal(0, plain.Find(NearBlack).Count);
        Assert.Equal(0, plain.Find(Cream).Count);
        Assert.True(ring > 600, $"the ring should circle the ball, got {ring} dark pixels");
        // Find also returns the mean position of the matching pixels. A ring of even width has its
        // mean at the ball's centre, which is the middle of the 640×720 picture.
        Assert.True(Vector2.Distance(ringCentre, new Vector2(320, 360)) < 3f, $"the ring should be centred on the ball, it is at {ringCentre}");
        Assert.True(outlined.Find(Cream).Count > 300, "the light rim should show inside the silhouette");

        // The ring lies outside the ball: at its middle row, the ball's last pixel is now dark, and the next ones are.
        int edge = 320;
        // Walks right from the centre along the middle row of the plain picture until the next
        // pixel has the background's brightness of 0.5, which leaves edge on the ball's last
        // pixel.
        while (plain.Brightness(edge + 1, 360) is var b && MathF.Abs(b - 0.5f) > 0.02f)
        {
            edge++;
        }

        (int r1, int g1, int b1) = outlined[edge + 2, 360];
        Assert.True(NearBlack(r1, g1, b1), $"two pixels beyond the ball's edge at x {edge} should be the ring, got {(r1, g1, b1)}");
        // Twelve pixels out the grey background must be back, which bounds the ring's width.
        Assert.True(MathF.Abs(outlined.Brightness(edge + 12, 360) - 0.5f) < 0.02f, "the ring should be a few pixels wide, not a halo");
    }

    [WindowFact]
    public void An_object_drawn_on_top_shows_through_a_wall_and_emission_brightens_a_lit_one()
    {
        using var engine = new EngineFixture();
        Camera camera = Camera(new Vector3(0, 0, -10), Vector3.Zero, Grey);
        Sun(new Vector3(30, 20, 0), shadows: false);
        // The wall at z −2 stands between the camera at z −10 and the marker at z 2. The lamp at x
        // 4.5 lies clear of the wall, which reaches only to x 2.
        Solid("Wall", SimpleMeshes.Box(new Vector3(4f, 4f, 0.2f)), new Vector3(0, 0, -2), new Color(0.2f, 0.2f, 0.8f), "Unlit");
        MeshRenderer marker = Solid("Marker", SimpleMeshes.Box(Vector3.One), new Vector3(0, 0, 2), new Color(0, 1, 0), "Unlit").GetComponent<MeshRenderer>()!;
        MeshRenderer lamp = Solid("Lamp", SimpleMeshes.Box(Vector3.One), new Vector3(4.5f, 0, 0), new Color(0.3f, 0.3f, 0.3f)).GetComponent<MeshRenderer>()!;

        static bool Green(int r, int g, int b) => g > 200 && r < 60 && b < 60;
        Picture hidden = Render(320, 180);
        marker.DrawOnTop = true;
        lamp.Emission = new Color(0.5f, 0.5f, 0.5f);
        Picture shown = Render(320, 180);

        Assert.Equal(0, hidden.Find(Green).Count);
        Assert.True(shown.Find(Green).Count > 100, "the marker drawn on top should show through the wall");
        // WorldToScreenPoint depends on the screen size, so it is set to the picture's size before
        // the lamp's pixel is looked up.
        Screen.Resize(320, 180);
        Vector3 lampPixel = camera.WorldToScreenPoint(lamp.Transform.Position);
        var lampAt = new Vector2(lampPixel.X, lampPixel.Y);
        Assert.True(shown.Brightness(lampAt) > hidden.Brightness(lampAt) + 0.3f,
            $"emission should brighten the lamp: {hidden.Brightness(lampAt):0.00} before, {shown.Brightness(lampAt):0.00} after");
    }
}
