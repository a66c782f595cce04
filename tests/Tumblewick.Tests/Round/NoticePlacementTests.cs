using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>
/// The notices have a place of their own: the game-over screen leaves them showing, so they must never sit on it,
/// and a figure that fell off the level must not hold the runaway notice on screen while it falls.
/// </summary>
public sealed class NoticePlacementTests
{
    private static readonly string[] Notices = ["Canvas/CollectedCoin", "Canvas/CollectedStar", "Canvas/CrazyRagdoll", "Canvas/Ads"];
    private const string Runaway = "Canvas/CrazyRagdoll";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void After_a_fall_off_the_level_no_notice_covers_the_game_over_screen(int width, int height)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Screen.Resize(width, height);
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 0.5f);

        // Off the side of the level and falling.
        foreach (Rigidbody body in Controller.Ragdoll!.RigidBodies)
        {
            body.Transform.Position += new Vector3(300f, 0f, 0f);
        }

        int runawayShowings = 0;
        bool wasShown = false;
        string? overlap = null;
        bool Watch()
        {
            bool shown = Find(Runaway).ActiveInHierarchy;
            runawayShowings += shown && !wasShown ? 1 : 0;
            wasShown = shown;
            overlap ??= Controller.IsRoundOver ? Overlap() : null;
            return false;
        }

        Assert.True(host.RunUntil(() => Watch() || Controller.IsRoundOver, 60f), "the round never ended");
        host.RunUntil(Watch, 20f);
        Assert.True(overlap is null, $"{width}×{height}: {overlap}");
        Assert.True(runawayShowings <= 1, $"the runaway notice came back {runawayShowings} times while the figure fell");

        // A notice raised just before the end stays up: wherever it is, it must not cover the screen.
        foreach (string notice in Notices)
        {
            Find(notice).SetActive(true);
            string? covered = Overlap();
            Find(notice).SetActive(false);
            Assert.True(covered is null, $"{width}×{height}: {covered}");
        }
    }

    /// <summary>The first showing notice that overlaps a shown part of the game-over screen, named; null when none does.</summary>
    private static string? Overlap()
    {
        var parts = new List<RectTransform>();
        Find(GameOver).GetComponentsInChildren(parts);
        foreach (string notice in Notices)
        {
            GameObject n = Find(notice);
            if (!n.ActiveInHierarchy)
            {
                continue;
            }

            Rect a = n.GetComponent<RectTransform>()!.ScreenRect;
            foreach (RectTransform part in parts)
            {
                bool drawn = part.GameObject.GetComponent<Image>() is not null || part.GameObject.GetComponent<Text>() is { Value.Length: > 0 };
                if (part.GameObject.Name == "GameOver" || !part.GameObject.ActiveInHierarchy || !drawn)
                {
                    continue;
                }

                Rect b = part.ScreenRect;
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax)
                {
                    return $"{notice} at {a} covers {part.GameObject.Path} at {b}";
                }
            }
        }

        return null;
    }

    /// <summary>The object at <paramref name="path"/> under the canvas, shown or hidden.</summary>
    private static GameObject Find(string path) =>
        SceneManager.Find("Canvas")?.Transform.Find(path["Canvas/".Length..])?.GameObject ?? throw new InvalidOperationException($"no {path}");
}
