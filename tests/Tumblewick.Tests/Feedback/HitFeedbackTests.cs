using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Feedback;

/// <summary>Pop-ups, limb flashes and the camera shake watch the round; they must never change it.</summary>
public sealed class HitFeedbackTests
{
    private const string Popups = "Canvas/HitPopups";
    private const string FeedbackObject = "Feedback";

    [Fact]
    public void A_round_ends_with_the_same_score_and_poses_with_or_without_the_feedback()
    {
        RoundEnd with = PlaySeededRound(feedback: true);
        RoundEnd without = PlaySeededRound(feedback: false);

        Assert.True(with.Hits > 0 && with.MostPopups > 1 && with.MostFlashes > 0 && with.Shook,
            $"the round did not exercise the feedback: {with.Hits} hits of up to {with.MostPoints} points, at most {with.MostPopups} pop-ups and {with.MostFlashes} flashes, shook: {with.Shook}");
        Assert.True(with.AllDark, "a limb was still lit after the round had settled");
        Assert.Equal(0, without.MostPopups);
        Assert.Equal(with.Hits, without.Hits);
        Assert.Equal(with.Score, without.Score);
        Assert.Equal(with.Poses.Count, without.Poses.Count);
        for (int i = 0; i < with.Poses.Count; i++)
        {
            Assert.True(with.Poses[i] == without.Poses[i], $"body {with.Poses[i].Path} ended at {with.Poses[i]} with feedback, {without.Poses[i]} without");
        }
    }

    [Fact]
    public void Several_hits_show_at_once_each_with_its_points_larger_for_more_until_the_round_is_over()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        HitPopups popups = PopupsOnScreen();

        RoundEvents.RaiseScored(Hit(0));
        Assert.Equal(0, popups.ShowingCount);

        int[] points = [12, 240, 3100];
        foreach (int p in points)
        {
            RoundEvents.RaiseScored(Hit(p));
        }

        host.Step();
        Assert.Equal(points.Length, popups.ShowingCount);
        for (int i = 0; i < points.Length; i++)
        {
            Assert.Equal("+" + points[i], popups.Label(i).Value);
        }

        Assert.True(popups.Label(0).FontSize < popups.Label(1).FontSize && popups.Label(1).FontSize < popups.Label(2).FontSize,
            $"sizes {popups.Label(0).FontSize}, {popups.Label(1).FontSize}, {popups.Label(2).FontSize} do not grow with the points");
        Assert.True(popups.Label(0).Color.A > 0.9f, "a fresh pop-up is not showing");

        // Behind the game-over screen the score is no longer shown, and neither are its pop-ups.
        Controller.OnGameOver();
        RoundEvents.RaiseScored(Hit(50));
        Assert.Equal(points.Length, popups.ShowingCount);
    }

    [Fact]
    public void Pop_ups_fade_out_and_their_labels_are_reused_the_oldest_first_when_all_are_busy()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        HitPopups popups = PopupsOnScreen();

        for (int i = 1; i <= popups.Capacity; i++)
        {
            RoundEvents.RaiseScored(Hit(i));
            host.Step();
        }

        RoundEvents.RaiseScored(Hit(999));
        Assert.Equal(popups.Capacity, popups.ShowingCount);
        Assert.Equal("+999", popups.Label(0).Value);
        Assert.Equal("+2", popups.Label(1).Value);

        host.RunSeconds(HitPopups.Lifetime + 0.05f);
        Assert.Equal(0, popups.ShowingCount);
        Assert.All(Enumerable.Range(0, popups.Capacity), i => Assert.True(popups.Label(i).Color.A <= 0f, $"label {i} still shows after it ended"));

        RoundEvents.RaiseScored(Hit(7));
        Assert.Equal(1, popups.ShowingCount);

        // Once the labels of these points exist, a hit allocates nothing.
        ScoredHit[] again = Enumerable.Range(1, popups.Capacity).Select(Hit).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (ScoredHit hit in again)
        {
            popups.Show(hit);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nor, once warm, do frames with every label rising.
        host.Run(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(20);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(popups.Capacity, popups.ShowingCount);
        Assert.Equal(0, frames);
    }

    private static HitPopups PopupsOnScreen() =>
        SceneManager.Find(Popups)?.GetComponent<HitPopups>() ?? throw new InvalidOperationException($"no {Popups} in the Game scene");

    /// <summary>A hit at the figure, which the camera looks at.</summary>
    private static ScoredHit Hit(int points) => new(points, Controller.Ragdoll!.Body.Position, Controller.Ragdoll.Body.GameObject);

    private static RoundEnd PlaySeededRound(bool feedback)
    {
        // A seed whose round has a hit big enough to shake the camera.
        using var game = new GameFixture(seed: 1);
        GameBoot.Install();
        HeadlessHost host = StartGame();
        if (!feedback)
        {
            SceneManager.Find(Popups)!.SetActive(false);
            SceneManager.Find(FeedbackObject)!.SetActive(false);
        }

        int hits = 0, most = 0;
        RoundEvents.Scored += hit =>
        {
            hits++;
            most = Math.Max(most, hit.Points);
        };
        HitPopups? popups = feedback ? PopupsOnScreen() : null;
        HitFeedback? flashes = SceneManager.FindObjectOfType<HitFeedback>();
        CameraShake shake = SceneManager.FindObjectOfType<CameraShake>()!;
        int mostPopups = 0, mostFlashes = 0;
        bool shook = false;

        AimStraightAhead(host);
        LaunchAt(host, 1f);
        GameController controller = Controller;
        Assert.True(host.RunUntil(() =>
        {
            mostPopups = Math.Max(mostPopups, popups?.ShowingCount ?? 0);
            mostFlashes = Math.Max(mostFlashes, flashes?.FlashingCount ?? 0);
            shook |= shake.IsShaking;
            return controller.IsRoundOver;
        }, HeadlessRounds.RoundLimitSeconds), "the round never ended");
        host.RunSeconds(1f);

        var bodies = new List<Rigidbody>();
        SceneManager.FindObjectsOfType(bodies);
        var renderers = new List<MeshRenderer>();
        controller.Ragdoll!.GameObject.GetComponentsInChildren(renderers);
        List<Pose> poses = bodies.Select(static b => new Pose(b.GameObject.Path, b.Transform.Position, b.Transform.Rotation)).OrderBy(static p => p.Path, StringComparer.Ordinal).ToList();
        return new RoundEnd(GameModel.Score, hits, most, poses, mostPopups, mostFlashes, shook, renderers.All(static r => r.Emission == Color.Black));
    }

    private readonly record struct Pose(string Path, Vector3 Position, Quaternion Rotation);

    private sealed record RoundEnd(int Score, int Hits, int MostPoints, List<Pose> Poses, int MostPopups, int MostFlashes, bool Shook, bool AllDark);
}
