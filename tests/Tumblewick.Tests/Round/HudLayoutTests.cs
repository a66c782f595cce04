/*
 * Starts the game at several window sizes and checks the readouts' screen rectangles, first
 * against the window's edges and then against each other. The size is set before StartGame, so the
 * scene is laid out for it from the start.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>The round's screen in wide, small and tall narrow windows: every readout whole and none on another.</summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// Paths are relative to the Canvas; a name that no longer exists there fails the test instead
    /// of being skipped.
    /// </summary>
    private static readonly string[] Readouts = ["CoinsGroup", "StarsGroup", "Score", "Restart", "SelectDirection/Hint", "SelectDirection/Done"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(800, 1200)]
    [InlineData(2560, 1080)]
    public void The_readouts_fit_the_window_and_stay_apart(int width, int height)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Screen.Resize(width, height);
        StartGame();

        Transform canvas = SceneManager.Find("Canvas")!.Transform;
        var placed = Readouts.Select(name => (name, rect: canvas.Find(name)!.GameObject.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach ((string name, Rect r) in placed)
        {
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{width}×{height}: {name} at {r} leaves the window");
        }

        for (int i = 0; i < placed.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a readout with itself.
            for (int j = i + 1; j < placed.Count; j++)
            {
                Rect a = placed[i].rect, b = placed[j].rect;
                // The comparisons are strict, so rectangles that only share an edge, such as one
                // ending at 100 and the next starting at 100, count as apart.
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{width}×{height}: {placed[i].name} at {a} overlaps {placed[j].name} at {b}");
            }
        }
    }
}
