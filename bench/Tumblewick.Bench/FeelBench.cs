using System.Diagnostics;
using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Bench;

/// <summary>
/// How the round's feedback and launch UI behave, over every level with every figure in the real Game scene:
/// the most "+N" labels on screen at once; the share of aim and power frames, at window sizes from 800×600 to
/// 2560×1440, where a panel's image covers the figure's head and torso or the arrows; the bytes the effects add
/// to a fall's frame; and, in a window, what the effects cost a drawn frame of a fall.
/// </summary>
public sealed class FeelBench : IBenchGroup
{
    private const int Seed = 21;
    private const int PhaseFrames = 60;
    private const int FallFrames = 240;

    // Around each body's centre, in metres, for the head and torso on screen.
    private const float BodyRadius = 0.2f;

    private static readonly (int Width, int Height)[] Sizes = [(800, 600), (1280, 720), (1920, 1080), (2560, 1440)];
    private static readonly string[] HeadAndTorso = ["Hips", "Spine", "Head"];
    private static readonly string[] Arrows = ["Arrow/Shaft", "Arrow/Head", "ArrowGhost/Shaft", "ArrowGhost/Head"];
    private static readonly string[] Panels =
    [
        "Canvas/SelectDirection/HintBacking", "Canvas/SelectDirection/Done",
        "Canvas/SelectForce/HintBacking", "Canvas/SelectForce/BarBack", "Canvas/SelectForce/Launch",
    ];

    public string Name => "feel";

    public void Run()
    {
        using (var game = HeadlessGame.Start("feel", Seed))
        {
            MeasureLabelsAndAllocation(game.Host);
            MeasureLaunchUi(game.Host, placed: false);
            MeasureLaunchUi(game.Host, placed: true);
        }

        MeasureParticleCost();
    }

    private static void MeasureLabelsAndAllocation(HeadlessHost host)
    {
        var tally = new AllocTally();
        int figures = StoreRegistry.RagdollsInfo!.Count;
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            for (int figure = 0; figure < figures; figure++)
            {
                // The same round twice: the effects change nothing of it, so the difference is theirs alone.
                Rng.Seed(Seed + (level * 10) + figure);
                Fall(host, level, figure, effects: true, tally);
                Rng.Seed(Seed + (level * 10) + figure);
                Fall(host, level, figure, effects: false, tally);
            }
        }

        HitFeedback.EffectsEnabled = true;
        BenchMath.Report("feel.labels_on_screen_max", tally.MostLabels);
        BenchMath.Report("feel.alloc_bytes_per_frame", EffectFrameBytes(host));
        BenchMath.Report("feel.alloc_bytes_per_hit", (tally.OnBytes - tally.OffBytes) / (double)Math.Max(1, tally.Hits));
    }

    /// <summary>One launch at full power straight on, tallying the bytes of its fall's frames and its hits.</summary>
    private static void Fall(HeadlessHost host, int level, int figure, bool effects, AllocTally tally)
    {
        HitFeedback.EffectsEnabled = effects;
        StartRound(host, level, figure);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        SceneManager.Find("Arrow")!.Transform.Rotation = Quaternion.Identity;
        GameController controller = SceneManager.FindObjectOfType<GameController>()!;
        host.RunUntil(() => controller.ForceAmount >= 0.999f, 2f);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Step();
        HitPopups popups = SceneManager.FindObjectOfType<HitPopups>()!;
        int hits = 0;
        void Count(ScoredHit _) => hits++;
        RoundEvents.Scored += Count;
        host.Run(2);
        for (int i = 0; i < FallFrames; i++)
        {
            int hitsBefore = hits;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            tally.MostLabels = Math.Max(tally.MostLabels, popups.ShowingCount);
            if (effects)
            {
                tally.OnBytes += bytes;
                tally.Hits += hits - hitsBefore;
            }
            else
            {
                tally.OffBytes += bytes;
            }
        }

        RoundEvents.Scored -= Count;
    }

    /// <summary>
    /// The bytes a frame allocates while every effect runs (a big hit's label, the combo, its particles, the limb's
    /// flash, the shake and the slow-motion cue) with the round held still, so nothing but the effects moves.
    /// </summary>
    private static double EffectFrameBytes(HeadlessHost host)
    {
        StartRound(host, 0, 0);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Run(20);
        SceneManager.ActiveScene.FindModule<Platform.Physics.PhysicsWorld>()!.Paused = true;
        RagdollController figure = SceneManager.FindObjectOfType<GameController>()!.Ragdoll!;
        RoundEvents.RaiseScored(new ScoredHit(900, figure.Body.Position, figure.Body.GameObject));
        host.Run(5);
        const int Frames = 30;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(Frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }

    private sealed class AllocTally
    {
        public int MostLabels;
        public long OnBytes;
        public long OffBytes;
        public long Hits;
    }

    /// <summary>With <paramref name="placed"/> false the panels keep the scene's own layout, as before they moved out of the way.</summary>
    private static void MeasureLaunchUi(HeadlessHost host, bool placed)
    {
        string suffix = placed ? string.Empty : "_fixed_panels";
        long frames = 0, overFigure = 0, overArrow = 0;
        int figures = StoreRegistry.RagdollsInfo!.Count;
        var ui = new List<RectTransform>();
        foreach ((int w, int h) in Sizes)
        {
            Screen.Resize(w, h);
            long sizeFrames = 0, sizeOver = 0;
            for (int level = 0; level < GameController.LevelCount; level++)
            {
                for (int figure = 0; figure < figures; figure++)
                {
                    StartRound(host, level, figure);
                    SceneManager.Find("LaunchPanel")!.SetActive(placed);
                    ui.Clear();
                    foreach (string path in Panels)
                    {
                        // Found from the canvas down: the power panel is hidden until its phase.
                        Transform? part = SceneManager.Find("Canvas")?.Transform.Find(path["Canvas/".Length..]);
                        ui.Add(part?.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"no {path}"));
                    }

                    for (int phase = 0; phase < 2; phase++)
                    {
                        for (int i = 0; i < PhaseFrames; i++)
                        {
                            host.Step();
                            (bool figureCovered, bool arrowCovered) = Covered(ui);
                            frames++;
                            sizeFrames++;
                            overFigure += figureCovered ? 1 : 0;
                            overArrow += arrowCovered ? 1 : 0;
                            sizeOver += figureCovered || arrowCovered ? 1 : 0;
                        }

                        if (phase == 0)
                        {
                            HeadlessHost.Click(HeadlessRounds.DirectionDone);
                            host.Step();
                        }
                    }
                }
            }

            BenchMath.Report($"feel.ui_over_figure_or_arrow_share_{w}x{h}{suffix}", sizeOver / (double)sizeFrames);
        }

        Screen.Resize(1280, 720);
        BenchMath.Report("feel.launch_ui_frames" + suffix, frames);
        BenchMath.Report("feel.ui_over_figure_share" + suffix, overFigure / (double)frames);
        BenchMath.Report("feel.ui_over_arrow_share" + suffix, overArrow / (double)frames);
    }

    /// <summary>Whether any active panel image covers the figure's head and torso, or the arrows, on screen now.</summary>
    private static (bool Figure, bool Arrow) Covered(List<RectTransform> ui)
    {
        Camera camera = Camera.Main!;
        RagdollController figure = SceneManager.FindObjectOfType<GameController>()!.Ragdoll!;
        Rect? body = null, arrow = null;
        foreach (var rb in figure.RigidBodies)
        {
            if (Array.IndexOf(HeadAndTorso, rb.GameObject.Name) >= 0)
            {
                Vector3 c = camera.WorldToScreenPoint(rb.Transform.Position);
                Vector3 e = camera.WorldToScreenPoint(rb.Transform.Position + (camera.Transform.Up * BodyRadius));
                float r = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(e.X, e.Y));
                body = Union(body, new Rect(c.X - r, c.Y - r, 2 * r, 2 * r));
            }
        }

        foreach (string path in Arrows)
        {
            if (SceneManager.Find(path) is { ActiveInHierarchy: true } part && part.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                Matrix4x4 world = part.Transform.LocalToWorldMatrix;
                for (int i = 0; i < 8; i++)
                {
                    var local = new Vector3((i & 1) == 0 ? mesh.Bounds.Min.X : mesh.Bounds.Max.X, (i & 2) == 0 ? mesh.Bounds.Min.Y : mesh.Bounds.Max.Y, (i & 4) == 0 ? mesh.Bounds.Min.Z : mesh.Bounds.Max.Z);
                    Vector3 s = camera.WorldToScreenPoint(Vector3.Transform(local, world));
                    arrow = Union(arrow, new Rect(s.X, s.Y, 0f, 0f));
                }
            }
        }

        bool overBody = false, overArrow = false;
        foreach (RectTransform rect in ui)
        {
            if (!rect.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Window pixels from the top-left corner, like the projected points above.
            Rect r = rect.ScreenRect;
            overBody |= body is { } b && Overlaps(r, b);
            overArrow |= arrow is { } a && Overlaps(r, a);
        }

        return (overBody, overArrow);
    }

    private static Rect Union(Rect? a, Rect b) => a is not { } r ? b : Rect.FromCorners(Vector2.Min(r.Min, b.Min), Vector2.Max(r.Min + r.Size, b.Min + b.Size));

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    private static void StartRound(HeadlessHost host, int level, int figure)
    {
        GameModel.LevelNumber.SetInt(level);
        GameModel.RagdollNumber.SetInt(figure);
        GameController old = SceneManager.FindObjectOfType<GameController>()!;
        old.OnButtonRestart();
        host.RunUntil(() => SceneManager.FindObjectOfType<GameController>() is { Ragdoll: not null, Phase: "ActionSelectDirection" } c && c != old, 2f);
    }

    /// <summary>The drawn frame of a fall with the effects on over the same fall with them off, in a window.</summary>
    private static void MeasureParticleCost()
    {
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"feel: particle cost skipped: {error}");
            return;
        }

        string data = Directory.CreateTempSubdirectory("tumblewick-bench-feel-").FullName;
        using (host)
        {
            try
            {
                BenchContext.FreshGame(data, GameController.LevelCount - 1);
                var on = new List<double>();
                var off = new List<double>();
                var full = new List<double>();
                for (int run = 0; run < 3; run++)
                {
                    on.Add(FallFrameMs(host!, effects: true, fullPool: false));
                    off.Add(FallFrameMs(host!, effects: false, fullPool: false));
                    full.Add(FallFrameMs(host!, effects: true, fullPool: true));
                }

                BenchMath.Report("feel.fall_frame_ms_effects_on", BenchMath.Median(on));
                BenchMath.Report("feel.fall_frame_ms_effects_off", BenchMath.Median(off));
                BenchMath.Report("feel.particles_frame_cost_ratio", BenchMath.Median(on) / BenchMath.Median(off));
                BenchMath.Report("feel.full_particle_pool_frame_cost_ratio", BenchMath.Median(full) / BenchMath.Median(off));
            }
            finally
            {
                HitFeedback.EffectsEnabled = true;
                BenchContext.Fresh();
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>The median drawn frame of a seeded fall; with <paramref name="fullPool"/> every particle flies all along.</summary>
    private static double FallFrameMs(WindowHost host, bool effects, bool fullPool)
    {
        HitFeedback.EffectsEnabled = effects;
        Rng.Seed(Seed);
        SceneManager.LoadSceneNow(GameBoot.FirstScene);
        for (int i = 0; i < 600 && SceneManager.FindObjectOfType<GameController>() is not { Ragdoll: not null }; i++)
        {
            host.Step();
        }

        WindowFrames.Tap(host, 30);
        WindowFrames.Tap(host, 70);
        ParticleSystem particles = SceneManager.Find("Feedback")!.GetComponent<ParticleSystem>()!;
        Vector3 at = SceneManager.FindObjectOfType<GameController>()!.Ragdoll!.Body.Position;
        var times = new List<double>(FallFrames);
        for (int i = 0; i < FallFrames; i++)
        {
            if (fullPool)
            {
                particles.Emit(at, Vector3.UnitY, 1f, particles.Capacity / 20, 2f, 0.1f, 1f, Platform.Content.Color.White);
            }

            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        return BenchMath.Median(times);
    }
}
