/*
 * Captures the same textured cube twice in a hidden window, first with plain UVs and then with
 * flipped ones, and compares where red and blue land in the picture. Both captures are written to
 * a temporary folder and read into memory while the host is open; the measuring happens after it
 * has closed. Halves reduces each picture to one mean column per colour, so the test compares
 * positions and not exact pixels.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>Mesh textures repeat, so UVs flipped to −u show the picture mirrored rather than its edge smeared.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextureWrapWindowTests
{
    [WindowFact]
    public void A_cube_face_with_flipped_uvs_shows_the_mirrored_picture()
    {
        using var fixture = new PrimitiveFixture();
        string folder = Directory.CreateTempSubdirectory("tumblewick-wrap-").FullName;
        try
        {
            Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false, Audio = false }, out WindowHost? host, out string? error), error);
            var shots = new List<PngPixels>();
            using (host)
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 0, -2.2f);
                camera.BackgroundColor = new Color(0, 0, 0);
                CubePrimitive cube = PrimitiveFixture.Add<CubePrimitive>();
                cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit")!) { Texture = HalfRedHalfBlue() };
                // The order matters: shots[0] is read below as the plain face and shots[1] as the
                // flipped one.
                foreach (bool flip in new[] { false, true })
                {
                    cube.FlipUVsHorizontal = flip;
                    // The changed flag has to reach the mesh and a frame has to be drawn before
                    // the capture, hence UpdatePrimitive, then Step.
                    cube.UpdatePrimitive();
                    host!.Step();
                    string shot = Path.Combine(folder, $"flip-{flip}.png");
                    Assert.True(host.Renderer.Capture(shot, 1, out error), error);
                    shots.Add(PngPixels.Read(shot));
                }
            }

            (float plainRed, float plainBlue) = Halves(shots[0]);
            (float flippedRed, float flippedBlue) = Halves(shots[1]);
            // Halves gives NaN for a colour with too few pixels, and a comparison with NaN is
            // false, so a missing half fails here as well. This check and the next must stay ahead
            // of MathF.Sign, which throws on NaN.
            Assert.True(MathF.Abs(plainRed - plainBlue) > 40, $"the face should show both halves of the picture, red at x={plainRed:0}, blue at x={plainBlue:0}");
            Assert.True(MathF.Abs(flippedRed - flippedBlue) > 40, $"the flipped face should show both halves too (not one smeared edge), red at x={flippedRed:0}, blue at x={flippedBlue:0}");
            Assert.True(MathF.Sign(plainRed - plainBlue) == -MathF.Sign(flippedRed - flippedBlue), "the flipped face should show red and blue on swapped sides");
        }
        finally
        {
            // Runs after a failed assertion too; the host is disposed inside the try, so the
            // window is gone before its folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>An 8×8 picture, red on its left half and blue on its right, sampled texel by texel.</summary>
    private static Texture HalfRedHalfBlue()
    {
        var texture = new Texture("HalfRedHalfBlue", 8, 8) { Smooth = false };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, x < 4 ? new Color(1, 0, 0) : new Color(0, 0, 1));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>The mean column of the red pixels and of the blue ones (NaN when there are too few).</summary>
    private static (float Red, float Blue) Halves(PngPixels picture)
    {
        double redX = 0, blueX = 0;
        int reds = 0, blues = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                Vector3 p = picture[x, y];
                // The black background has 0 in both channels and joins neither group. A blend
                // such as (0.5, 0, 0.5) is left out too, so mixed edge pixels do not pull the
                // means.
                if (p.X > 0.6f && p.Z < 0.3f)
                {
                    redX += x;
                    reds++;
                }
                else if (p.Z > 0.6f && p.X < 0.3f)
                {
                    blueX += x;
                    blues++;
                }
            }
        }

        // Exactly 500 pixels still give NaN. Red spread evenly over columns 100 to 159 averages
        // 129.5.
        return (reds > 500 ? (float)(redX / reds) : float.NaN, blues > 500 ? (float)(blueX / blues) : float.NaN);
    }
}
