using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Privacy;
using Tumblewick.Tests.Primitives;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>
/// A returning player sees no consent panel on the first frames of a load, and a screenshot of any of them shows
/// the same: taken at the frame that loads "Game", it must not catch the new scene before its start hides them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ConsentFirstFrameTests
{
    // The consent panels' fill; in a clean frame of the game only a few small pieces share it.
    private static readonly (int R, int G, int B) PanelFill = (42, 47, 61);

    [WindowTheory]
    [InlineData("start", 1)]
    [InlineData("start", 2)]
    [InlineData("restart", 20)]
    [InlineData("restart", 21)]
    [InlineData("restart", 22)]
    public void No_consent_panel_shows_in_a_screenshot_of_the_first_frames_of_a_load_for_a_returning_player(string load, int frame)
    {
        using GameFixture game = Begin();
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        if (load == "restart")
        {
            ScriptedKeys.Run([(20, Key.R)]);
        }

        string shot = Path.Combine(game.DataPath, "first.png");
        var options = new WindowOptions { Width = 640, Height = 360, Hidden = true, VSync = false, Audio = false, FixedFrameTime = 1f / 60f, ScreenshotPath = shot, ScreenshotAfterFrames = frame };
        Assert.True(WindowHost.TryOpen(options, out WindowHost? host, out string? error), error);
        using (host)
        {
            Assert.True(host!.Run("Privacy", out error), error);
        }

        PngPixels picture = PngPixels.Read(shot);
        int panel = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                System.Numerics.Vector3 p = picture[x, y] * 255f;
                if (MathF.Abs(p.X - PanelFill.R) < 2.5f && MathF.Abs(p.Y - PanelFill.G) < 2.5f && MathF.Abs(p.Z - PanelFill.B) < 2.5f)
                {
                    panel++;
                }
            }
        }

        Assert.True(panel < 10_000, $"{load}, frame {frame}: {panel} pixels of consent panel fill in the screenshot");
    }
}
