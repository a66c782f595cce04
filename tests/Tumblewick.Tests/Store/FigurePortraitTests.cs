/*
 * Opens a small window, has the store portraits prepared and judges each one by its pixels: clear
 * corners, enough opaque area and a mean colour unlike the other figures'. The test collects one
 * mean per catalogue row while the host is open, then compares the means in pairs once it is
 * disposed, as they are plain values by then. Opaque supplies both the pixel count and the mean.
 */
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.UI;
using Tumblewick.Store;

namespace Tumblewick.Tests.Store;

[Collection(WindowCollection.Name)]
public sealed class FigurePortraitTests
{
    [WindowFact]
    public void Every_store_figure_gets_a_portrait_in_its_own_colours_on_a_clear_ground_and_no_copy_is_left()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        StoreRegistry.Init();
        SceneManager.Register("PortraitTest", static scene => { _ = new GameObject("Floor"); });
        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, VSync = false, Audio = false }, out WindowHost? host, out string? error), error);
        var means = new List<(string Name, Color Mean)>();
        using (host)
        {
            SceneManager.LoadSceneNow("PortraitTest");
            FigurePortraits.Prepare();
            // The scene itself holds only a Floor, so a Portrait object or a Rigidbody found here
            // would be a model that Prepare left behind.
            Assert.Null(SceneManager.Find("Portrait"));
            Assert.Null(SceneManager.FindObjectOfType<Rigidbody>());

            foreach (RagdollInfo row in StoreRegistry.RagdollsInfo)
            {
                Sprite portrait = FigurePortraits.For(row.StoreName) ?? throw new Xunit.Sdk.XunitException($"{row.StoreName} has no portrait");
                Platform.Content.Texture t = portrait.Texture;
                Assert.Equal(0f, t.GetPixel(0, 0).A);
                Assert.Equal(0f, t.GetPixel(t.Width - 1, t.Height - 1).A);
                (int opaque, Color mean) = Opaque(t);
                // The bar is a twentieth of the area: a 100 by 100 portrait needs more than 500
                // opaque pixels.
                Assert.True(opaque > t.Width * t.Height / 20, $"{row.StoreName}: the figure should fill part of its portrait, {opaque} pixels do");
                means.Add((row.StoreName, mean));
            }
        }

        for (int i = 0; i < means.Count; i++)
        {
            // Starting past i compares each pair once and no figure with itself.
            for (int j = i + 1; j < means.Count; j++)
            {
                Color a = means[i].Mean, b = means[j].Mean;
                float d = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(d > 0.05f, $"{means[i].Name} and {means[j].Name} should look different, their mean colours are {a} and {b}");
            }
        }
    }

    private static (int Count, Color Mean) Opaque(Platform.Content.Texture t)
    {
        int count = 0;
        float r = 0f, g = 0f, b = 0f;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                Color c = t.GetPixel(x, y);
                // Half-transparent edge pixels are left out along with the clear ground, so
                // blending can't shift the mean.
                if (c.A > 0.99f)
                {
                    count++;
                    r += c.R;
                    g += c.G;
                    b += c.B;
                }
            }
        }

        // An empty portrait would otherwise divide by zero and give NaN channels; its count of 0
        // already fails the caller's area check.
        return count == 0 ? (0, Color.Black) : (count, new Color(r / count, g / count, b / count));
    }
}
