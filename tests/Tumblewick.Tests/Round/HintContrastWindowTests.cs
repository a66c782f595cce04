/*
 * Starts the game on a given level in a hidden window, captures one frame and works out the hint's
 * contrast from its pixels. The stored policy consent and level number are written before the
 * Privacy scene loads, so that the game goes on to that level unattended. The hint's rectangle is
 * read while the host is open, because the pixels are examined only after it is disposed.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Tests.Primitives;

namespace Tumblewick.Tests.Round;

/// <summary>The aiming hint over the 3D view stays readable on every level's sky, measured on a captured frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class HintContrastWindowTests
{
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_hint_text_has_a_contrast_of_at_least_4_5_to_1_with_what_is_behind_it(int level)
    {
        using GameFixture game = new();
        GameBoot.Install();
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        game.Store.SetInt("INT_PREFSLevelNumber", level);
        string shot = Path.Combine(game.DataPath, "hint.png");
        Rect hint;
        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, Audio = false, FixedFrameTime = 1f / 60f }, out WindowHost? host, out string? error), error);
        using (host)
        {
            SceneManager.LoadSceneNow("Privacy");
            for (int i = 0; i < 30; i++)
            {
                // Thirty steps of 1/60 s give half a second of game time for the change from the
                // Privacy scene to the round.
                host!.Step();
            }

            hint = SceneManager.Find("Canvas")!.Transform.Find("SelectDirection/Hint")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(host!.Renderer.Capture(shot, 1, out error), error);
        }

        // The text is the brightest few pixels of its box; what lies behind it is the box's typical pixel.
        PngPixels picture = PngPixels.Read(shot);
        var luminances = new List<float>();
        for (int y = (int)hint.Y; y < (int)hint.YMax; y++)
        {
            for (int x = (int)hint.X + 40; x < (int)hint.XMax - 40; x++)
            {
                luminances.Add(Luminance(picture[x, y]));
            }
        }

        luminances.Sort();
        // In 10,000 sorted pixels the text is read at about index 9,800 and the background at
        // 5,000. This holds only for bright text on something darker, with the letters covering
        // less than half of the box.
        float text = luminances[(int)(luminances.Count * 0.98f)], behind = luminances[luminances.Count / 2];
        // With white text at 1.0, a background of 0.18 gives 1.05 / 0.23 = 4.57 and passes, while
        // 0.19 gives 4.38 and fails.
        float contrast = (text + 0.05f) / (behind + 0.05f);
        Assert.True(contrast >= 4.5f, $"level {level}: the hint's contrast is {contrast:0.0}:1 (text luminance {text:0.00}, behind {behind:0.00})");
    }

    /// <summary>Relative luminance of an sRGB colour, channels 0…1.</summary>
    private static float Luminance(Vector3 c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.X)) + (0.7152f * Linear(c.Y)) + (0.0722f * Linear(c.Z));
    }
}
