/*
 * Measures what a frame of our renderer costs beside a hand-written raylib loop, and how memory
 * grows as a scene is loaded again and again. Run opens one window, registers BuildScene, loads
 * it, and then alternates timed batches of host steps with frames of PlainRaylibLoop, reporting
 * medians and their ratios. Layout feeds both sides the same pieces, and FigureSway moves the
 * figure alike in both, so a change to either reaches both loops. The ball count s_objects is
 * shared state, read while the scene and the plain loop are built, so it must be set before both.
 * The window must be open and the scene loaded before a SwayingFigure or a PlainRaylibLoop is
 * made. Memory growth is measured last, in a process of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Content.Color;
using Mesh = Tumblewick.Platform.Content.Mesh;
using Image = Tumblewick.Platform.UI.Image;
using Material = Tumblewick.Platform.Rendering.Material;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using CoreTransform = Tumblewick.Platform.Core.Transform;
using Shader = Tumblewick.Platform.Rendering.Shader;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblewick.Bench;

/// <summary>
/// Frame time of our renderer (50 balls, one drawn on top, and a figure of 11 outlined parts swaying as in a fall:
/// 24,400 triangles, all with a surface pattern, light from sky and ground, and fog; shadows on and off; a UI panel)
/// in a 1280×720 window with vsync off, against a plain raylib loop drawing the same meshes with the same shader and
/// a like panel, without and with shadows (a depth pass into a render texture each frame, then the lit pass; and
/// the same loop caching the casters that never move in a map drawn once, copied each frame under the figure's),
/// measured in the same run; our frame with every caster moving against the loop that redraws every caster; what
/// a steady frame allocates; and memory growth over 200 scene loads.
/// Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderBench : IBenchGroup
{
    private const int Objects = 50;

    // The balls in the scene: Objects, except while the ratios are taken at other counts.
    private static int s_objects = Objects;

    // A figure of 11 outlined parts, one of them flashing, about a third of the view high (the most the round's
    // camera shows it), and a ball drawn on top like the aim arrow.
    private const int FigureParts = 11;
    /// <summary>
    /// Counted among the balls, not added to them: with 50 balls it is the one at index 49.
    /// </summary>
    private const int OnTop = 1;
    /// <summary>
    /// Untimed passes before the first sample; each runs our frame and the three modes of the plain
    /// loop.
    /// </summary>
    private const int Warmup = 60;
    /// <summary>
    /// With 20 frames a round, a full run takes 20 × 20 = 400 samples per loop; the parts that use
    /// Rounds / 2 take 200.
    /// </summary>
    private const int Rounds = 20;
    private const int FramesPerRound = 20;

    public string Name => "render";

    public void Run()
    {
        // Without a window nothing here can be measured, so this return also skips the
        // fresh-process part at the end.
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"render: skipped: {error}");
            return;
        }

        using (host)
        {
            BenchContext.Fresh();
            // Registered by name because RatiosAt loads the same scene again, and BuildScene then
            // reads the ball count set at that moment.
            SceneManager.Register("RenderBench", BuildScene);
            SceneManager.LoadSceneNow("RenderBench");
            Light light = SceneManager.FindObjectOfType<Light>()!;
            // Takes direction, strength and map size from our side so that both loops do like
            // shadow work. Declared inside the host's block, it is disposed before the window
            // closes, which its raylib unload calls need.
            using var baseline = new PlainRaylibLoop(light.Transform.Forward, light.ShadowStrength, Renderer.ShadowMapSize);
            // Holds the transforms of the scene just loaded, so a later load needs a new one.
            var figure = new SwayingFigure();
            void Ours()
            {
                figure.Sway();
                host!.Step();
            }

            var ours = new List<double>();
            var oursShadows = new List<double>();
            var plain = new List<double>();
            var plainShadows = new List<double>();
            var plainCached = new List<double>();
            // The first cached frame also draws the static map, so doing it here keeps that
            // one-off cost out of plainCached.
            for (int i = 0; i < Warmup; i++)
            {
                Ours();
                baseline.Frame(shadows: false);
                baseline.Frame(shadows: true);
                baseline.Frame(shadows: true, cached: true);
            }

            // Interleave the loops so drift in the machine's speed hits them alike.
            for (int round = 0; round < Rounds; round++)
            {
                light.Shadows = false;
                Measure(ours, Ours);
                light.Shadows = true;
                Measure(oursShadows, Ours);
                Measure(plain, () => baseline.Frame(shadows: false));
                Measure(plainShadows, () => baseline.Frame(shadows: true));
                Measure(plainCached, () => baseline.Frame(shadows: true, cached: true));
            }

            // What shadows add to our frame at each quality's map size.
            int mapSize = Renderer.ShadowMapSize;
            foreach ((string quality, int size) in new[] { ("low", 1024), ("medium", 2048), ("high", 4096) })
            {
                // The size is changed while shadows are on, left so by the rounds before. The
                // untimed frame that follows takes whatever the new size sets off, so the samples
                // hold steady frames.
                Renderer.ShadowMapSize = size;
                Ours();
                var with = new List<double>();
                var without = new List<double>();
                for (int round = 0; round < Rounds / 2; round++)
                {
                    light.Shadows = false;
                    Measure(without, Ours);
                    light.Shadows = true;
                    Measure(with, Ours);
                }

                // A ratio of medians, not a difference: 2.5 ms with shadows against 2.0 ms without
                // reports 1.25, a quarter more.
                BenchMath.Report($"render.shadow_cost_share.{quality}", BenchMath.Median(with) / BenchMath.Median(without));
            }

            // The plain loop's maps were made at this size and RatiosAt reads it again, so leaving
            // 4096 here would skew the comparisons below.
            Renderer.ShadowMapSize = mapSize;

            // Every caster moving (the balls too): no static map to reuse, against the plain loop that redraws all.
            var everything = new List<MeshRenderer>();
            SceneManager.FindObjectsOfType(everything);
            // ToList takes the positions now. Left lazy, the query would read them again while
            // they move, and the offsets would pile up frame after frame.
            var homes = everything.Select(static r => (r.Transform, r.Transform.Position)).ToList();
            int swayFrame = 0;
            void AllMoving()
            {
                // A quarter of the figure's sway: at most 0.1 sideways and 0.025 up or down,
                // enough to make each caster's position change.
                Vector3 offset = FigureSway(++swayFrame) * 0.25f;
                foreach ((CoreTransform t, Vector3 home) in homes)
                {
                    t.Position = home + offset;
                }

                host!.Step();
            }

            var oursAllMoving = new List<double>();
            var plainAll = new List<double>();
            for (int round = 0; round < Rounds / 2; round++)
            {
                // Shadows are still on from the loops above, as the plain loop's uncached mode
                // needs for a like comparison.
                Measure(oursAllMoving, AllMoving);
                Measure(plainAll, () => baseline.Frame(shadows: true));
            }

            foreach ((CoreTransform t, Vector3 home) in homes)
            {
                t.Position = home;
            }

            BenchMath.Report("render.frame_median_ms_shadows_all_moving", BenchMath.Median(oursAllMoving));
            BenchMath.Report("render.shadow_frame_ratio_vs_raylib_all_moving", BenchMath.Median(oursAllMoving) / BenchMath.Median(plainAll));

            // Some pieces faded out, as the round's camera fades what stands in its way: the blended pass counts too.
            var renderers = new List<MeshRenderer>();
            SceneManager.FindObjectsOfType(renderers);
            // Takes every fifth renderer: with 50 balls and 11 parts, i runs 0, 5, … 60, which
            // makes 13 of the 61.
            for (int i = 0; i < renderers.Count; i += 5)
            {
                renderers[i].Alpha = 0.3f;
            }

            // One step before counting, so that what the first frame with faded pieces allocates
            // is not spread over the steady ones.
            host!.Step();
            // Counts this thread's allocations, so what other threads allocate is not in the
            // figure. The figure is not swayed here, and nothing of the bench's own runs between
            // the two readings but the loop.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                host!.Step();
            }

            // Divided by 300.0, not 300, to keep fractions: 450 bytes over the run reports 1.5 a
            // frame, where whole division would give 1.
            double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

            // The keys without a suffix repeat the figures with shadows, from the same list as the
            // _shadows keys; the frames without shadows have keys of their own.
            BenchMath.Report("render.frame_median_ms", BenchMath.Median(oursShadows));
            BenchMath.Report("render.frame_p99_ms", BenchMath.Percentile(oursShadows, 0.99));
            BenchMath.Report("render.frame_median_ms_shadows", BenchMath.Median(oursShadows));
            BenchMath.Report("render.frame_p99_ms_shadows", BenchMath.Percentile(oursShadows, 0.99));
            BenchMath.Report("render.frame_median_ms_no_shadows", BenchMath.Median(ours));
            BenchMath.Report("render.frame_p99_ms_no_shadows", BenchMath.Percentile(ours, 0.99));
            BenchMath.Report("render.shadow_cost_share", BenchMath.Median(oursShadows) / BenchMath.Median(ours));
            BenchMath.Report("render.raylib_frame_median_ms", BenchMath.Median(plain));
            BenchMath.Report("render.frame_ratio_vs_raylib", BenchMath.Median(ours) / BenchMath.Median(plain));
            BenchMath.Report("render.raylib_frame_median_ms_shadows", BenchMath.Median(plainShadows));
            BenchMath.Report("render.shadow_frame_ratio_vs_raylib", BenchMath.Median(oursShadows) / BenchMath.Median(plainShadows));
            BenchMath.Report("render.raylib_frame_median_ms_shadows_cached", BenchMath.Median(plainCached));
            BenchMath.Report("render.shadow_frame_ratio_vs_raylib_cached", BenchMath.Median(oursShadows) / BenchMath.Median(plainCached));
            BenchMath.Report("render.alloc_bytes_per_frame", allocPerFrame);
            foreach (int count in new[] { 50, 200, 1000 })
            {
                RatiosAt(host!, count);
            }

            GameFrameBench.Run(host);
            BenchContext.Fresh();
        }

        // Called after the window is closed. The new process comes back through the program's
        // argument switch to MemoryGrowthFromFirstLoad, where none of the loads above have raised
        // the memory in use.
        FreshProcess.Run(FreshLoads);
    }

    /// <summary>Our frame against the plain loop's with <paramref name="count"/> balls: without shadows, and with them against the caching loop.</summary>
    private static void RatiosAt(WindowHost host, int count)
    {
        // Set before the load and before the plain loop is built, since BuildScene, Layout and the
        // plain loop's constructor all read it to tell balls from figure parts. The finally puts
        // 50 back even if a measurement throws.
        s_objects = count;
        try
        {
            SceneManager.LoadSceneNow("RenderBench");
            Light light = SceneManager.FindObjectOfType<Light>()!;
            // Built anew for each count, because the constructor uploads the meshes and fits the
            // light's view around them.
            using var baseline = new PlainRaylibLoop(light.Transform.Forward, light.ShadowStrength, Renderer.ShadowMapSize);
            var figure = new SwayingFigure();
            void Ours()
            {
                figure.Sway();
                host.Step();
            }

            // As in Run, this also gets the static shadow map drawn before the timing starts.
            for (int i = 0; i < 20; i++)
            {
                Ours();
                baseline.Frame(shadows: false);
                baseline.Frame(shadows: true, cached: true);
            }

            var ours = new List<double>();
            var oursShadows = new List<double>();
            var plain = new List<double>();
            var plainCached = new List<double>();
            for (int round = 0; round < Rounds / 2; round++)
            {
                light.Shadows = false;
                Measure(ours, Ours);
                light.Shadows = true;
                Measure(oursShadows, Ours);
                Measure(plain, () => baseline.Frame(shadows: false));
                Measure(plainCached, () => baseline.Frame(shadows: true, cached: true));
            }

            BenchMath.Report($"render.frame_ratio_vs_raylib.meshes{count}", BenchMath.Median(ours) / BenchMath.Median(plain));
            BenchMath.Report($"render.shadow_frame_ratio_vs_raylib_cached.meshes{count}", BenchMath.Median(oursShadows) / BenchMath.Median(plainCached));
        }
        finally
        {
            s_objects = Objects;
        }
    }

    /// <summary>
    /// Appends to the list without clearing it, so successive rounds build one sample set and the
    /// median spans the whole run. Each frame is timed alone, which the 99th percentile needs; one
    /// time for the batch would hide a slow frame.
    /// </summary>
    private static void Measure(List<double> into, Action frame)
    {
        for (int i = 0; i < FramesPerRound; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - t0));
        }
    }

    /// <summary>The fresh-process measurement of <see cref="MemoryGrowthFromFirstLoad"/>.</summary>
    public const string FreshLoads = "render-loads";

    /// <summary>
    /// Megabytes a fresh process grows by from before its first load of the scene to after the first, the 100th
    /// and the 200th (each load drawn twice): the allocators' first high-water mark counts, as it does in the game.
    /// </summary>
    public static void MemoryGrowthFromFirstLoad()
    {
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"render: memory growth skipped: {error}");
            return;
        }

        using (host)
        {
            BenchContext.Fresh();
            SceneManager.Register("RenderBench", BuildScene);
            // Read after the window is open and the scene registered but before the first load, so
            // the cost of the window is not counted as growth.
            long start = Settle();
            // No collection is forced because Settle has just done one; the readings below
            // likewise follow a Settle.
            long managedStart = GC.GetTotalMemory(forceFullCollection: false);
            for (int load = 1; load <= 200; load++)
            {
                SceneManager.LoadSceneNow("RenderBench");
                host!.Step();
                host.Step();
                // Settling at these three loads alone leaves the collector to its own pace between
                // them, as a forced collection after each load would not.
                if (load is 1 or 100 or 200)
                {
                    // Beside the process: what of it is the managed heap, and what the renderer holds on the GPU.
                    string loads = load == 1 ? "first_load" : $"{load}_loads";
                    // Bytes to megabytes of 1,048,576: growth of 12,582,912 bytes reports 12. This
                    // line must stay before the managed one, whose reading relies on the
                    // collection Settle makes here.
                    BenchMath.Report($"render.memory_growth_mb_{loads}", (Settle() - start) / (1024.0 * 1024.0));
                    BenchMath.Report($"render.managed_growth_mb_{loads}", (GC.GetTotalMemory(forceFullCollection: false) - managedStart) / (1024.0 * 1024.0));
                    // The two GPU counts are totals held now, not growth since the start. A count
                    // that climbs from load 1 to 200 means that loads leave resources behind.
                    BenchMath.Report($"render.gpu_meshes_{loads}", host.Renderer.GpuMeshCount);
                    BenchMath.Report($"render.gpu_textures_{loads}", host.Renderer.GpuTextureCount);
                }
            }

            BenchContext.Fresh();
        }

        static long Settle()
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection can then free what they held. The aggressive mode also gives
            // unused heap memory back to the system, so the working set is not inflated by free
            // space; it requires generation 2 with blocking and compacting both on.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            using Process self = Process.GetCurrentProcess();
            // The whole process's resident memory, native allocations included, which the managed
            // figure leaves out. A new Process object is taken for each reading because one that
            // exists keeps the values it first read.
            return self.WorkingSet64;
        }
    }

    /// <summary>How far the figure sways sideways at a frame: both loops move it the same way, frame by frame.</summary>
    private static Vector3 FigureSway(int frame) => new(0.4f * MathF.Sin(frame * 0.07f), 0.1f * MathF.Sin(frame * 0.11f), 0f);

    /// <summary>Moves our scene's figure parts each frame, as a fall does: their shadows are drawn every frame.</summary>
    private sealed class SwayingFigure
    {
        /// <summary>
        /// Positions at rest. Offsets are added to these and not to the last position, so the
        /// figure does not drift.
        /// </summary>
        private readonly List<(CoreTransform Part, Vector3 Home)> _parts = [];
        private int _frame;

        public SwayingFigure()
        {
            for (int i = 0; i < FigureParts; i++)
            {
                // BuildScene names each object after its mesh, and Layout names the figure's
                // meshes Part0 to Part10; renaming them there makes this lookup fail.
                CoreTransform part = SceneManager.Find($"Part{i}")!.Transform;
                _parts.Add((part, part.Position));
            }
        }

        public void Sway()
        {
            // Counts from 1, as the plain loop does. At frame 22 the offset is 0.4 × sin 1.54 ≈
            // 0.40 sideways and 0.1 × sin 2.42 ≈ 0.066 up.
            Vector3 offset = FigureSway(++_frame);
            foreach ((CoreTransform part, Vector3 home) in _parts)
            {
                part.Position = home + offset;
            }
        }
    }

    /// <summary>50 balls and a figure's 11 parts of 400 triangles each, a light, a camera, and a UI panel.</summary>
    private static void BuildScene(Scene scene)
    {
        Shader diffuse = Shader.Find("Diffuse")!;
        // The place in Layout's order, balls first and then the figure. The flags below depend on
        // that order: with 50 balls, 49 is drawn on top, 50 is outlined and glows, and 51 to 60
        // are outlined.
        int n = 0;
        foreach ((Mesh mesh, Matrix4x4 world, Color color) in Layout())
        {
            var obj = new GameObject(mesh.Name);
            // Takes the translation alone, which is enough while Layout's matrices are pure
            // translations; a rotation or scale added there would reach the plain loop but not
            // this scene.
            obj.Transform.Position = world.Translation;
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(diffuse) { Color = color, Pattern = SurfacePatterns.Get(BenchPattern), PatternScale = PatternScale };
            renderer.Outlined = n >= s_objects;
            renderer.Emission = n == s_objects ? new Color(0.5f, 0.45f, 0.3f) : Color.Black;
            renderer.DrawOnTop = n >= s_objects - OnTop && n < s_objects;
            n++;
        }

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = EulerMath.FromEuler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("Camera");
        // The plain loop repeats this camera by hand: sin 28° ≈ 0.469 and cos 28° ≈ 0.883 give its
        // view direction, and z changes sign. Moving one means moving the other, and the figure's
        // centre in Layout too.
        cam.Transform.SetPositionAndRotation(new Vector3(0, 9, -16), EulerMath.FromEuler(28f, 0f, 0f));
        Camera camera = cam.AddComponent<Camera>();
        camera.FogStart = FogStart;
        camera.FogEnd = FogEnd;

        var canvasObject = new GameObject("Canvas");
        // The reference size equals the window's, so the layout numbers here can be compared with
        // the pixel rectangles the plain loop draws.
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        RectTransform panel = Element("Panel", canvasObject, new Vector2(24, -24), new Vector2(420, 260));
        Image image = panel.GameObject.AddComponent<Image>();
        image.Sprite = Sprites.Panel;
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.1f, 0.12f, 0.2f, 0.8f);
        RectTransform title = Element("Title", panel.GameObject, new Vector2(20, -16), new Vector2(380, 40));
        Text text = title.GameObject.AddComponent<Text>();
        text.Value = PanelTitle;
        text.FontSize = 28;
        for (int i = 0; i < 2; i++)
        {
            // Inside the panel at (24, 24), the first button lands at 24 + 20 = 44 across and 24 +
            // 180 = 204 down, the rectangle the plain loop uses; the second is 200 further right.
            RectTransform b = Element($"Button{i}", panel.GameObject, new Vector2(20 + (i * 200), -180), new Vector2(180, 56));
            Image bi = b.GameObject.AddComponent<Image>();
            bi.Sprite = Sprites.Button;
            bi.Type = ImageType.Sliced;
            bi.Color = new Color(0.15f, 0.55f, 0.95f);
            b.GameObject.AddComponent<Button>();
            RectTransform l = Element("Label", b.GameObject, Vector2.Zero, Vector2.Zero);
            // Replaces the corner anchoring from Element, so the zero size passed above does not
            // matter and the label fills its button.
            l.Stretch();
            Text lt = l.GameObject.AddComponent<Text>();
            lt.Value = i == 0 ? "Play" : "Store";
            lt.FontSize = 24;
            lt.Alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>
    /// This text and the pattern and fog values below are read by both BuildScene and the plain
    /// loop, so an edit keeps the two pictures alike.
    /// </summary>
    private const string PanelTitle = "Level 3 — 2 of 3 stars";
    private const string BenchPattern = "stone";
    private const float PatternScale = 2f;
    private const float FogStart = 20f;
    private const float FogEnd = 60f;

    /// <summary>
    /// Anchors and pivot all sit at the parent's top left corner with y pointing up, so a position
    /// of (24, -24) is 24 right and 24 down.
    /// </summary>
    private static RectTransform Element(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>The meshes, their placement and colours, the same for both loops.</summary>
    private static IEnumerable<(Mesh Mesh, Matrix4x4 World, Color Color)> Layout()
    {
        // Runs lazily and makes new meshes on each enumeration, so s_objects must not change until
        // the caller has finished. Balls stand ten to a row, 2 apart: ball 37 is at x = (7 − 4.5)
        // × 2 = 5 and z = (3 − 2) × 2 = 2. More balls add rows further from the camera.
        for (int i = 0; i < s_objects; i++)
        {
            Mesh mesh = SimpleMeshes.Sphere(0.7f, 11, 20, $"Ball{i}");
            var at = new Vector3(((i % 10) - 4.5f) * 2f, 0.8f, ((i / 10) - 2f) * 2f);
            yield return (mesh, Matrix4x4.CreateTranslation(at), new Color(0.3f + (0.014f * i), 0.5f, 0.9f - (0.014f * i)));
        }

        // The figure: a head, a trunk, arms and legs of small balls, 5 m down the camera's view.
        var centre = new Vector3(0f, 9f - (5f * 0.469f), -16f + (5f * 0.883f));
        // Offsets from the centre, across and up. There must be at least FigureParts of them, or
        // the loop below runs past the end. The head comes first because index 0 gets the larger
        // sphere and, in BuildScene, the glow.
        Vector2[] parts =
        [
            new(0f, 0.8f), new(0f, 0.4f), new(0f, 0f),
            new(-0.35f, 0.35f), new(0.35f, 0.35f), new(-0.6f, 0.15f), new(0.6f, 0.15f),
            new(-0.15f, -0.45f), new(0.15f, -0.45f), new(-0.18f, -0.85f), new(0.18f, -0.85f),
        ];
        for (int i = 0; i < FigureParts; i++)
        {
            Mesh mesh = SimpleMeshes.Sphere(i == 0 ? 0.2f : 0.15f, 11, 20, $"Part{i}");
            yield return (mesh, Matrix4x4.CreateTranslation(centre + new Vector3(parts[i].X, parts[i].Y, 0f)), new Color(0.1f, 0.1f, 0.12f));
        }
    }

    /// <summary>
    /// The same meshes and a like panel drawn with raylib calls only: no engine, no transforms, no UI tree. With
    /// shadows every caster's depth is drawn from the light into a depth texture each frame (front faces culled), then
    /// the lit pass reads it through the same shader.
    /// </summary>
    private sealed class PlainRaylibLoop : IDisposable
    {
        /// <summary>
        /// Texture units for the pattern and the shadow map. The constructor writes these numbers
        /// into the shader's samplers and Frame binds the textures there, so both must use the same
        /// constants; unit 0 stays with the albedo texture.
        /// </summary>
        private const int PatternSlot = 11;
        private const int ShadowSlot = 10;
        /// <summary>
        /// Used both for the light's near plane and for the depth range in the bias, which must
        /// agree.
        /// </summary>
        private const float ShadowNear = 0.5f;

        /// <summary>
        /// One entry per uploaded chunk, so a mesh may have several. World is already in raylib's
        /// handedness, and Figure picks the entries that sway and count as moving casters.
        /// </summary>
        private readonly List<(RlMesh Mesh, Matrix4x4 World, Texture2D Colour, bool Figure)> _draws = [];
        /// <summary>
        /// One texture per mesh, shared by its chunks; kept apart from _draws so that Dispose
        /// unloads each one once.
        /// </summary>
        private readonly List<Texture2D> _colours = [];
        private readonly Texture2D _white;
        /// <summary>
        /// Not readonly, because SetMaterialTexture takes it by reference on each draw.
        /// </summary>
        private RlMaterial _material;
        private RlMaterial _depth;
        private readonly Raylib_cs.Shader _shader;
        private readonly Raylib_cs.Shader _depthShader;
        private readonly Font _font;
        private readonly Texture2D _panel;
        private readonly Texture2D _button;
        private readonly Texture2D _pattern;
        /// <summary>
        /// The map the lit pass reads. _staticTarget holds the depth of the still casters alone and
        /// is copied into this one in cached mode.
        /// </summary>
        private readonly RenderTexture2D _shadowTarget;
        private readonly RenderTexture2D _staticTarget;
        private readonly int _shadowSize;
        /// <summary>
        /// Set once and never cleared, so the still casters, the light and the map size must stay
        /// as built for this object's whole life.
        /// </summary>
        private bool _staticDrawn;
        private readonly Camera3D _lightCam;
        private readonly float _shadowFar;
        private readonly int _useShadowLoc;
        private readonly int _lightVpLoc;
        /// <summary>
        /// Advances by one on each call of Frame, whichever mode it runs in.
        /// </summary>
        private int _frame;

        /// <summary>
        /// Needs an open window, since it loads shaders and textures. The light's direction comes
        /// in our coordinates and is turned into raylib's here.
        /// </summary>
        public PlainRaylibLoop(Vector3 lightForward, float shadowStrength, int shadowSize)
        {
            _shader = LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
            Raylib_cs.Shader shader = _shader;
            _material = LoadMaterialDefault();
            _material.Shader = shader;
            _white = LoadTextureFromImage(GenImageColor(1, 1, Raylib_cs.Color.White));
            Vector3 lightDir = Vector3.Normalize(Handedness.Direction(lightForward));
            // Uniform values stay with the shader, so those that do not change are set once here;
            // Frame sets just the shadow switch and the light's matrix.
            SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), new Vector3(1f, 0.97f, 0.92f), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "ambient"), new Vector3(0.36f, 0.38f, 0.44f), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "groundAmbient"), new Vector3(0.25f, 0.23f, 0.21f), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "patternScale"), PatternScale, ShaderUniformDataType.Float);
            SetShaderValue(shader, GetShaderLocation(shader, "pattern"), PatternSlot, ShaderUniformDataType.Int);
            // The same colour as the background Frame clears to: 0.19, 0.30 and 0.47 times 255
            // come to about 48, 76 and 120. Keep the two together, or distant pieces fade to a
            // colour that stands out against the background.
            SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), new Vector3(0.19f, 0.30f, 0.47f), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "fogRange"), new Vector2(FogStart, FogEnd), ShaderUniformDataType.Vec2);
            SetShaderValue(shader, GetShaderLocation(shader, "viewPos"), new Vector3(0, 9, 16), ShaderUniformDataType.Vec3);
            _pattern = Upload(SurfacePatterns.Get(BenchPattern)!);
            // Made before the filter is set, because trilinear filtering blends between mipmap
            // levels.
            GenTextureMipmaps(ref _pattern);
            SetTextureFilter(_pattern, TextureFilter.Trilinear);

            // A 1×1 texture per colour stands in for the material colour (setting it needs raw pointers).
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            int n = 0;
            foreach ((Mesh mesh, Matrix4x4 world, Color c) in Layout())
            {
                Texture2D colour = LoadTextureFromImage(GenImageColor(1, 1, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
                _colours.Add(colour);
                Matrix4x4 rlWorld = Handedness.WorldMatrix(world);
                // The indices are 16-bit, so a mesh with too many vertices for them has to be
                // uploaded in pieces.
                foreach (MeshChunk chunk in MeshChunker.Split(mesh, out _))
                {
                    _draws.Add((UploadChunk(chunk), rlWorld, colour, n >= s_objects));
                }

                // Grows a box around the pieces at rest. The first piece replaces the extreme
                // start values; half the mesh's size is added on both sides of its position, which
                // takes the mesh to be centred on it.
                Vector3 at = Handedness.Point(world.Translation);
                Vector3 extent = (mesh.Bounds.Max - mesh.Bounds.Min) * 0.5f;
                min = Vector3.Min(min, at - extent);
                max = Vector3.Max(max, at + extent);
                n++;
            }

            // A glyph must be listed here to be in the font: 95 from 32 to 126, 96 from 160 to
            // 255, and two more. The title's long dash is 0x2014, so dropping it would break the
            // panel's text.
            int[] cps = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2014, 0x2605];
            _font = LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 96, cps, cps.Length);
            // The font is loaded at 96 and drawn at 28 and 24, so it is shrunk a good deal, and
            // mipmaps keep the small text smooth.
            GenTextureMipmaps(ref _font.Texture);
            SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _panel = Upload(Sprites.Panel.Texture);
            _button = Upload(Sprites.Button.Texture);

            // The light's orthographic view fitted around every caster, a depth texture as its only attachment.
            _depthShader = LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            _depth = LoadMaterialDefault();
            _depth.Shader = _depthShader;
            _shadowSize = shadowSize;
            _shadowTarget = DepthTarget(shadowSize);
            // The same size as the shadow target, because the copy between them is made texel for
            // texel.
            _staticTarget = DepthTarget(shadowSize);
            Vector3 centre = (min + max) * 0.5f;
            // Half the box's diagonal is the radius of a sphere around it, which fits whatever the
            // light's direction; the extra tenth leaves room for the sway. With a diagonal of 20,
            // the radius is 11, the light stands 13 from the centre, the view is 22 high and the
            // far plane lies at 26.
            float radius = (max - min).Length() * 0.5f * 1.1f;
            float distance = radius + 2f;
            _lightCam = new Camera3D(centre - (lightDir * distance), centre, Vector3.UnitY, radius * 2f, CameraProjection.Orthographic);
            _shadowFar = distance + radius + 2f;
            SetShaderValue(shader, GetShaderLocation(shader, "shadowTexel"), 1f / shadowSize, ShaderUniformDataType.Float);
            SetShaderValue(shader, GetShaderLocation(shader, "shadowStrength"), shadowStrength, ShaderUniformDataType.Float);
            // A bias of 0.035 world units as a share of the light's depth range, which is linear
            // in an orthographic view. A range of 25.5 gives about 0.0014; beyond 87.5 the floor
            // of 0.0004 takes over.
            SetShaderValue(shader, GetShaderLocation(shader, "shadowBias"), Math.Max(0.0004f, 0.035f / (_shadowFar - ShadowNear)), ShaderUniformDataType.Float);
            SetShaderValue(shader, GetShaderLocation(shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
            _useShadowLoc = GetShaderLocation(shader, "useShadow");
            _lightVpLoc = GetShaderLocation(shader, "lightVP");
        }

        /// <summary>
        /// One frame; with <paramref name="cached"/> the casters that never move are drawn once into a map of their
        /// own, and each frame copies it and draws the figure over: the way a raylib game caches static shadows.
        /// </summary>
        public void Frame(bool shadows, bool cached = false)
        {
            // Increments first, so the first frame uses sway 1, as SwayingFigure does.
            Vector3 sway = Handedness.Direction(FigureSway(++_frame));
            if (shadows)
            {
                // Drawn before BeginDrawing, since it renders into other framebuffers and the lit
                // pass below reads its result.
                DrawShadowMap(sway, cached);
            }

            SetShaderValue(_shader, _useShadowLoc, shadows ? 1 : 0, ShaderUniformDataType.Int);
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
            // Has to come before BeginMode3D, which builds the projection from these planes, and
            // on every frame, because the shadow pass leaves the light's planes set.
            Rlgl.SetClipPlanes(0.3, 500);
            BeginMode3D(new Camera3D(new Vector3(0, 9, 16), new Vector3(0, 9 - 0.469f, 16 - 0.883f), new Vector3(0, 0.883f, -0.469f), 60f, CameraProjection.Perspective));
            Rlgl.ActiveTextureSlot(PatternSlot);
            Rlgl.EnableTexture(_pattern.Id);
            if (shadows)
            {
                Rlgl.ActiveTextureSlot(ShadowSlot);
                Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            }

            // Makes unit 0 active again, so that a later bind does not replace the pattern or the
            // shadow map.
            Rlgl.ActiveTextureSlot(0);
            foreach ((RlMesh mesh, Matrix4x4 world, Texture2D colour, bool figure) in _draws)
            {
                SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, colour);
                DrawMesh(mesh, _material, figure ? Swayed(world, sway) : world);
            }

            if (shadows)
            {
                // DrawMesh draws at once, so the units can be released here. The shadow map must
                // not stay bound for reading, as the next shadow pass writes to it.
                Rlgl.ActiveTextureSlot(ShadowSlot);
                Rlgl.DisableTexture();
            }

            Rlgl.ActiveTextureSlot(PatternSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            EndMode3D();
            var patch = new NPatchInfo { Source = new Rectangle(0, 0, 64, 64), Left = 20, Top = 20, Right = 20, Bottom = 20, Layout = NPatchLayout.NinePatch };
            // The tint is the scene panel's colour in bytes: 0.1, 0.12, 0.2 and 0.8 times 255 give
            // 26, 31, 51 and 204.
            DrawTextureNPatch(_panel, patch, new Rectangle(24, 24, 420, 260), Vector2.Zero, 0, new Raylib_cs.Color(26, 31, 51, 204));
            DrawTextEx(_font, PanelTitle, new Vector2(44, 44), 28, 0, Raylib_cs.Color.White);
            for (int i = 0; i < 2; i++)
            {
                var rect = new Rectangle(44 + (i * 200), 204, 180, 56);
                DrawTextureNPatch(_button, patch with { Left = 22, Top = 22, Right = 22, Bottom = 22 }, rect, Vector2.Zero, 0, new Raylib_cs.Color(38, 140, 242, 255));
                DrawTextEx(_font, i == 0 ? "Play" : "Store", new Vector2(rect.X + 60, rect.Y + 14), 24, 0, Raylib_cs.Color.White);
            }

            // Presents the frame, so the time Measure takes includes the buffer swap, as a whole
            // frame should.
            EndDrawing();
        }

        private void DrawShadowMap(Vector3 sway, bool cached)
        {
            if (cached && !_staticDrawn)
            {
                _staticDrawn = true;
                BeginTextureMode(_staticTarget);
                // Clears the depth along with the colour; the depth is what counts, as the target
                // has no colour texture.
                ClearBackground(Raylib_cs.Color.White);
                DrawCasters(sway, still: true, moving: false);
                EndTextureMode();
            }

            BeginTextureMode(_shadowTarget);
            if (cached)
            {
                // BeginTextureMode bound the shadow target for both reading and writing. Only the
                // reading side is moved to the static map for the copy and then put back. The copy
                // covers the whole map, so this branch needs no clear.
                Rlgl.BindFramebuffer(ReadFramebuffer, _staticTarget.Id);
                BlitFramebuffer(0, 0, _shadowSize, _shadowSize, 0, 0, _shadowSize, _shadowSize, DepthBufferBit);
                Rlgl.BindFramebuffer(ReadFramebuffer, _shadowTarget.Id);
            }
            else
            {
                ClearBackground(Raylib_cs.Color.White);
            }

            // In cached mode the still casters are already in the copied depth, so just the figure
            // is drawn over them; otherwise both kinds are drawn.
            Matrix4x4 lightVP = DrawCasters(sway, still: !cached, moving: true);
            EndTextureMode();
            SetShaderValueMatrix(_shader, _lightVpLoc, lightVP);
        }

        /// <summary>
        /// Draws the chosen kinds of caster from the light and returns the matrix that takes world
        /// positions into its view. Both passes use the same camera and planes, so the depths of
        /// the static map and of the figure can be compared directly.
        /// </summary>
        private Matrix4x4 DrawCasters(Vector3 sway, bool still, bool moving)
        {
            Rlgl.SetClipPlanes(ShadowNear, _shadowFar);
            BeginMode3D(_lightCam);
            // Must be read between BeginMode3D and EndMode3D, while the light's view and
            // projection are the current matrices.
            Matrix4x4 lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            // 0 culls front faces, so the map holds the far sides of the casters and lit surfaces
            // shadow themselves less. The 1 after the loop restores back-face culling, which the
            // lit pass needs.
            Rlgl.SetCullFace(0);
            foreach ((RlMesh mesh, Matrix4x4 world, _, bool figure) in _draws)
            {
                if (figure ? moving : still)
                {
                    DrawMesh(mesh, _depth, figure ? Swayed(world, sway) : world);
                }
            }

            Rlgl.SetCullFace(1);
            EndMode3D();
            return lightVP;
        }

        private static RenderTexture2D DepthTarget(int size)
        {
            var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            // There is no colour texture, but BeginTextureMode takes the viewport from these sizes
            // and BeginMode3D the aspect ratio, so they must be filled in.
            target.Texture.Width = target.Texture.Height = size;
            // The false asks for a texture and not a renderbuffer, since the lit shader has to
            // sample the depth.
            target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
            target.Depth.Width = target.Depth.Height = size;
            Rlgl.EnableFramebuffer(target.Id);
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            return target;
        }

        /// <summary>
        /// OpenGL's own constants, passed through to the driver as they stand.
        /// </summary>
        private const int ReadFramebuffer = 0x8CA8;
        private const int DepthBufferBit = 0x100;

        // Raylib-cs binds rlBlitFramebuffer without its arguments, so the call goes to raylib directly.
        [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
        private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

        // Raylib's matrices are column-major: the translation sits in the last column.
        private static Matrix4x4 Swayed(Matrix4x4 world, Vector3 sway) => world with
        {
            M14 = world.M14 + sway.X,
            M24 = world.M24 + sway.Y,
            M34 = world.M34 + sway.Z,
        };

        /// <summary>
        /// Must run while the window is still open. The textures and meshes belong to this object
        /// and are released here once each.
        /// </summary>
        public void Dispose()
        {
            foreach ((RlMesh mesh, _, _, _) in _draws)
            {
                UnloadMesh(mesh);
            }

            foreach (RenderTexture2D target in new[] { _shadowTarget, _staticTarget })
            {
                Rlgl.UnloadTexture(target.Depth.Id);
                Rlgl.UnloadFramebuffer(target.Id);
            }

            // Unloads the depth shader along with the material, so _depthShader has no call of its
            // own.
            UnloadMaterial(_depth);

            // The material's albedo slot still names one of these textures, so _white must replace
            // it before the material is unloaded, or that texture would be freed twice.
            foreach (Texture2D colour in _colours)
            {
                UnloadTexture(colour);
            }

            // Frees the shader, the white texture put back in the albedo slot, and the map array.
            SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _white);
            UnloadMaterial(_material);
            UnloadFont(_font);
            UnloadTexture(_panel);
            UnloadTexture(_button);
            UnloadTexture(_pattern);
        }

        /// <summary>
        /// The arrays are allocated by raylib and belong to the mesh, so UnloadMesh frees them.
        /// UploadMesh takes the mesh by reference because it writes the GPU handles into it, and
        /// Dispose needs those; false marks the data as not changing.
        /// </summary>
        private static RlMesh UploadChunk(MeshChunk chunk)
        {
            var m = new RlMesh(chunk.VertexCount, chunk.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            chunk.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
            chunk.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
            chunk.Uv.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
            chunk.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
            UploadMesh(ref m, false);
            return m;
        }

        private static Texture2D Upload(Tumblewick.Platform.Content.Texture t)
        {
            RlImage image = GenImageColor(t.Width, t.Height, Raylib_cs.Color.Blank);
            for (int y = 0; y < t.Height; y++)
            {
                for (int x = 0; x < t.Width; x++)
                {
                    // Four bytes a pixel, row by row: in a texture 64 wide, pixel (3, 2) starts at
                    // (2 × 64 + 3) × 4 = 524.
                    int i = ((y * t.Width) + x) * 4;
                    ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]));
                }
            }

            Texture2D texture = LoadTextureFromImage(image);
            // The texture has its own copy on the GPU by now, so the image in main memory can go.
            UnloadImage(image);
            return texture;
        }
    }
}
