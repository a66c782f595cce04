/*
 * Runs the game on a headless host to check what the hit effects show and that they leave the
 * round's result alone. The tests start a scene under a GameFixture, then either raise scored hits
 * by hand through RoundEvents or launch a seeded round with PlaySeededRound. That helper samples
 * the effects on every frame and returns a RoundEnd, so two runs of one seed can be compared body
 * by body. The fixture must come before GameBoot.Install and StartGame, and Hit needs a started
 * scene because it reads the figure from the controller.
 */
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
    /// <summary>
    /// Scene paths, not type names: renaming these objects in the scene makes the lookups below
    /// fail.
    /// </summary>
    private const string Popups = "Canvas/HitPopups";
    private const string FeedbackObject = "Feedback";

    [Fact]
    public void A_round_ends_with_the_same_score_and_poses_with_every_effect_on_or_off()
    {
        RoundEnd with = PlaySeededRound(feedback: true);
        RoundEnd without;
        try
        {
            // The switches are static, so they are set before the second round starts and restored
            // in the finally block even if that round throws.
            HitFeedback.EffectsEnabled = false;
            HitFeedback.ShakeEnabled = false;
            without = PlaySeededRound(feedback: false);
        }
        finally
        {
            HitFeedback.EffectsEnabled = true;
            HitFeedback.ShakeEnabled = true;
        }

        // Checked first because a round that set off no effects would make the comparison below
        // pass without proving anything. MostPopups must exceed 1, so at least two labels were up
        // in the same frame.
        Assert.True(with.Hits > 0 && with.MostPopups > 1 && with.MostFlashes > 0 && with.Shook && with.MostParticles > 0 && with.Effects,
            $"the round did not exercise the feedback: {with.Hits} hits of up to {with.MostPoints} points, at most {with.MostPopups} pop-ups, "
            + $"{with.MostFlashes} flashes and {with.MostParticles} particles, shook: {with.Shook}, combo and slow-motion cue: {with.Effects}");
        Assert.Equal(0, without.MostParticles);
        Assert.False(without.Effects || without.Shook);
        Assert.True(with.AllDark, "a limb was still lit after the round had settled");
        Assert.Equal(0, without.MostPopups);
        Assert.Equal(with.Hits, without.Hits);
        Assert.Equal(with.Score, without.Score);
        Assert.Equal(with.Poses.Count, without.Poses.Count);
        // Poses are sorted by path, so index i is the same body in both runs. The comparison has
        // no tolerance: the smallest drift in position or rotation fails it.
        for (int i = 0; i < with.Poses.Count; i++)
        {
            Assert.True(with.Poses[i] == without.Poses[i], $"body {with.Poses[i].Path} ended at {with.Poses[i]} with feedback, {without.Poses[i]} without");
        }
    }

    [Fact]
    public void Big_hits_show_at_once_each_with_its_points_larger_for_more_until_the_round_is_over()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        HitPopups popups = PopupsOnScreen();

        // Most hits are told by the combo counter alone.
        RoundEvents.RaiseScored(Hit(0));
        // One point below the threshold is the largest hit that must stay silent. The count is
        // read without a step, so the handler has to act as the event is raised.
        RoundEvents.RaiseScored(Hit(HitPopups.MinPoints - 1));
        Assert.Equal(0, popups.ShowingCount);

        // The first value is the threshold itself, which must already show a label.
        int[] points = [HitPopups.MinPoints, 240, 3100];
        foreach (int p in points)
        {
            // No frame runs between the hits, so the labels must fill in order: 0, 1, 2 for the
            // three values.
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
        // The count stays at 3: the labels already up remain, and the late hit adds none.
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

        const int Base = HitPopups.MinPoints;
        // Label k ends up with Base + k + 1 points, so the texts tell the labels apart. The step
        // after each hit gives every label a different age, which settles which one is oldest.
        for (int i = 1; i <= popups.Capacity; i++)
        {
            RoundEvents.RaiseScored(Hit(Base + i));
            host.Step();
        }

        // With every label busy, this hit takes over label 0, the oldest. Label 1 must still read
        // Base + 2, and the count cannot grow past the capacity.
        RoundEvents.RaiseScored(Hit(999));
        Assert.Equal(popups.Capacity, popups.ShowingCount);
        Assert.Equal("+999", popups.Label(0).Value);
        Assert.Equal("+" + (Base + 2), popups.Label(1).Value);

        host.RunSeconds(HitPopups.Lifetime + 0.05f);
        Assert.Equal(0, popups.ShowingCount);
        // The colour is checked as well as the count, since a label could be counted as ended and
        // still be drawn.
        Assert.All(Enumerable.Range(0, popups.Capacity), i => Assert.True(popups.Label(i).Color.A <= 0f, $"label {i} still shows after it ended"));

        RoundEvents.RaiseScored(Hit(Base + 7));
        Assert.Equal(1, popups.ShowingCount);

        // Once the labels of these points exist, a hit allocates nothing.
        ScoredHit[] again = Enumerable.Range(Base + 1, popups.Capacity).Select(Hit).ToArray();
        // The hits are built before this reading because the LINQ chain allocates. They repeat the
        // points of the first loop, Base + 1 to Base + Capacity, whose texts have been made by
        // now. The counter covers this thread alone, so tests running beside this one do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (ScoredHit hit in again)
        {
            // Show is called directly, not through RoundEvents, so the other listeners'
            // allocations stay out of the measurement.
            popups.Show(hit);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nor, once warm, do frames with every label rising.
        host.Run(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(20);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        // Confirms that the labels were still up for the whole measured stretch; idle labels would
        // make the zero below meaningless.
        Assert.Equal(popups.Capacity, popups.ShowingCount);
        Assert.Equal(0, frames);
    }

    [Fact]
    public void A_label_struck_at_the_head_never_covers_the_head_or_torso()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        HitPopups popups = PopupsOnScreen();
        Transform head = Controller.Ragdoll!.RigidBodies.First(static b => b.GameObject.Name == "Head").Transform;

        RoundEvents.RaiseScored(new ScoredHit(900, head.Position, head.GameObject));
        // Checks every frame until the label ends, reading both rectangles anew, because the label
        // rises and the figure can move.
        for (int frame = 0; popups.IsShowing(0); frame++)
        {
            Tumblewick.Platform.UI.Rect keep = popups.KeepOut, label = popups.LabelRect(0);
            // An empty keep-out area would overlap nothing, so its width is checked before the
            // overlap.
            Assert.True(keep.Width > 0f, "the figure's head and torso were not found on screen");
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // a label whose right edge is at 150 beside an area starting at 150 merely touches it
            // and passes.
            bool overlaps = label.X < keep.XMax && label.XMax > keep.X && label.Y < keep.YMax && label.YMax > keep.Y;
            Assert.False(overlaps, $"frame {frame}: the label at {label} covers the head and torso at {keep}");
            host.Step();
        }
    }

    [Fact]
    public void Once_warm_a_frame_with_every_effect_running_allocates_nothing()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        // These frames let the launch and the first use of the effects do their one-time
        // allocations before anything is measured.
        host.Run(20);

        // The round held still, so only the effects move: a big hit's label, combo, particles, flash, shake and slow-motion cue.
        SceneManager.ActiveScene.FindModule<PhysicsWorld>()!.Paused = true;
        RoundEvents.RaiseScored(Hit(900));
        host.Run(5);
        // Without this check the zero below could come from effects that never started.
        Assert.True(SceneManager.FindObjectOfType<SlowMotionCue>()!.Level > 0f && SceneManager.FindObjectOfType<ImpactParticles>()!.LiveCount > 0,
            "the hit did not start the slow-motion cue and the particles");
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(HitPopups.MinPoints)]
    [InlineData(400)]
    [InlineData(2_000)]
    [InlineData(50_000)]
    public void Every_label_tint_reads_at_3_to_1_on_its_backing_even_over_white(int points)
    {
        Color tint = HitPopups.TintFor(points), backing = HitPopups.BackingColor;
        float a = backing.A;
        // Blends the backing over white channel by channel: a channel of 0.1 at alpha 0.8 becomes
        // 0.08 + 0.2 = 0.28. White lightens the backing most, which is the worst case for a light
        // label.
        double behind = Luminance(new Color((backing.R * a) + (1f - a), (backing.G * a) + (1f - a), (backing.B * a) + (1f - a)));
        // The tint is on top of the fraction, so it passes only when lighter than the backing.
        // Over a luminance of 0.05 the tint needs at least 0.25, as 0.30 / 0.10 = 3.
        double ratio = (Luminance(tint) + 0.05) / (behind + 0.05);
        Assert.True(ratio >= 3.0, $"the label of {points} points has a contrast of {ratio:0.00}:1 over a white surface");
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before weighting, as luminance adds up in linear light: 0.5
        // becomes about 0.21. The weights sum to 1, so black gives 0 and white 1.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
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
        ParticleSystem particles = SceneManager.Find(FeedbackObject)!.GetComponent<ParticleSystem>()!;
        if (!feedback)
        {
            // The objects are switched off before the launch, so they take no part in the round at
            // all.
            SceneManager.Find(Popups)!.SetActive(false);
            SceneManager.Find(FeedbackObject)!.SetActive(false);
            SceneManager.Find("Canvas/Combo")!.SetActive(false);
            SceneManager.Find("SlowMotionCue")!.SetActive(false);
        }

        int hits = 0, most = 0;
        // Hits are counted by the test's own listener, which works the same with the feedback
        // objects switched off.
        RoundEvents.Scored += hit =>
        {
            hits++;
            most = Math.Max(most, hit.Points);
        };
        HitPopups? popups = feedback ? PopupsOnScreen() : null;
        HitFeedback? flashes = SceneManager.FindObjectOfType<HitFeedback>();
        CameraShake shake = SceneManager.FindObjectOfType<CameraShake>()!;
        ComboCounter? combo = SceneManager.FindObjectOfType<ComboCounter>();
        SlowMotionCue? cue = SceneManager.FindObjectOfType<SlowMotionCue>();
        int mostPopups = 0, mostFlashes = 0, mostParticles = 0;
        bool shook = false, combined = false, cued = false;

        AimStraightAhead(host);
        LaunchAt(host, 1f);
        GameController controller = Controller;
        // The end condition doubles as the sampler. Flashes, shake and pop-ups are gone by the
        // time the round ends, so their peaks have to be caught frame by frame.
        Assert.True(host.RunUntil(() =>
        {
            mostPopups = Math.Max(mostPopups, popups?.ShowingCount ?? 0);
            mostFlashes = Math.Max(mostFlashes, flashes?.FlashingCount ?? 0);
            shook |= shake.IsShaking;
            mostParticles = Math.Max(mostParticles, particles.LiveCount);
            combined |= combo is { RunHits: > 1 };
            cued |= cue is { Level: > 0.5f };
            return controller.IsRoundOver;
        }, HeadlessRounds.RoundLimitSeconds), "the round never ended");
        // One more second lets the limbs go dark and the bodies settle before they are read.
        host.RunSeconds(1f);

        var bodies = new List<Rigidbody>();
        SceneManager.FindObjectsOfType(bodies);
        var renderers = new List<MeshRenderer>();
        controller.Ragdoll!.GameObject.GetComponentsInChildren(renderers);
        // Ordinal sorting by path gives both runs the same order, independent of culture and of
        // how the scene lists its bodies.
        List<Pose> poses = bodies.Select(static b => new Pose(b.GameObject.Path, b.Transform.Position, b.Transform.Rotation)).OrderBy(static p => p.Path, StringComparer.Ordinal).ToList();
        return new RoundEnd(GameModel.Score, hits, most, poses, mostPopups, mostFlashes, mostParticles, shook, combined && cued, renderers.All(static r => r.Emission == Color.Black));
    }

    private readonly record struct Pose(string Path, Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// Record equality would compare the Poses lists by reference, so the test compares the members
    /// one at a time.
    /// </summary>
    private sealed record RoundEnd(int Score, int Hits, int MostPoints, List<Pose> Poses, int MostPopups, int MostFlashes, int MostParticles, bool Shook, bool Effects, bool AllDark);
}
