using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.Settings;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// Frame time (median and p99) of the real Game scene during the fall on Level 3 and Level 8, at 1280×720 and
/// 1920×1080, vsync off: at each fixed step of the automatic quality (the best in a window with smooth edges, the
/// others in one without, as a start with them off opens it) and with the automatic quality itself, which starts
/// at the best step in a window with smooth edges and is fed every frame, as in play, from the first.
/// Needs a display.
/// </summary>
public sealed class QualityBench : IBenchGroup
{
    private static readonly int[] Levels = [2, 7];
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080)];
    private const int Frames = 150;

    // Falls played first by the automatic quality to find its step: the first seconds of play.
    private const int SettleFalls = 3;

    public string Name => "quality";

    public void Run()
    {
        if (!WindowHost.HasDisplay(out string reason))
        {
            Console.Error.WriteLine($"quality: skipped: {reason}");
            return;
        }

        string data = Directory.CreateTempSubdirectory("tumblewick-bench-quality-").FullName;
        try
        {
            foreach ((int width, int height) in Sizes)
            {
                string size = $"{width}x{height}";
                bool[] smoothNext = new bool[GameController.LevelCount];
                Window(width, height, msaa: true, host =>
                {
                    // The first fall of a process compiles what the rest run.
                    Start(data, Levels[0]);
                    Use(new AutoQuality());
                    Fall(host, null);
                    foreach (int level in Levels)
                    {
                        Start(data, level);
                        Report($"quality.{size}.level{level + 1}.step0", Fixed(host, 0));
                        Report($"quality.{size}.level{level + 1}.automatic", Automatic(host, smoothEdges: true, out AutoQuality auto));
                        BenchMath.Report($"quality.{size}.level{level + 1}.automatic_step", auto.Step);
                        BenchMath.Report($"quality.{size}.level{level + 1}.automatic_smooth_edges_next_start", auto.SmoothEdgesNextStart ? 1 : 0);
                        smoothNext[level] = auto.SmoothEdgesNextStart;
                    }
                });
                Window(width, height, msaa: false, host =>
                {
                    foreach (int level in Levels)
                    {
                        Start(data, level);
                        for (int step = 1; step < AutoQuality.StepCount; step++)
                        {
                            Report($"quality.{size}.level{level + 1}.step{step}", Fixed(host, step));
                        }

                        // The next start of a player whose first dropped smooth edges: a window without them.
                        if (!smoothNext[level])
                        {
                            Report($"quality.{size}.level{level + 1}.automatic_next_start", Automatic(host, smoothEdges: false, out AutoQuality next));
                            BenchMath.Report($"quality.{size}.level{level + 1}.automatic_next_start_step", next.Step);
                        }
                    }
                });
            }
        }
        finally
        {
            Use(new AutoQuality());
            BenchContext.Fresh();
            CloseStore();
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Window(int width, int height, bool msaa, Action<WindowHost> run)
    {
        var options = new WindowOptions { Width = width, Height = height, Msaa = msaa, VSync = false, Audio = false, Title = "Tumblewick bench" };
        if (!WindowHost.TryOpen(options, out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"quality: {width}×{height} skipped: {error}");
            return;
        }

        using (host)
        {
            run(host!);
        }
    }

    private static void Start(string data, int level)
    {
        CloseStore();
        BenchContext.FreshGame(data, level);
    }

    private static void CloseStore()
    {
        if (GameStore.IsOpen)
        {
            GameStore.Current.Dispose();
            GameStore.Current = null;
        }
    }

    private static List<double> Fixed(WindowHost host, int step)
    {
        Use(StepTo(step));
        Fall(host, null);
        var times = new List<double>(Frames);
        Fall(host, times);
        return times;
    }

    private static List<double> Automatic(WindowHost host, bool smoothEdges, out AutoQuality auto)
    {
        auto = new AutoQuality();
        auto.Reset(smoothEdges);
        Use(auto);
        AutoQuality used = auto;
        used.Changed += () => Use(used);
        for (int i = 0; i < SettleFalls; i++)
        {
            Fall(host, null, used);
        }

        var times = new List<double>(Frames);
        Fall(host, times, used);
        return times;
    }

    /// <summary>The automatic quality taken down to a step by windows of slow frames, to use its values fixed.</summary>
    private static AutoQuality StepTo(int step)
    {
        var auto = new AutoQuality();
        while (auto.Step < step)
        {
            for (int f = 0; f < AutoQuality.WindowFrames; f++)
            {
                auto.Frame(0.2f);
            }
        }

        return auto;
    }

    private static void Use(AutoQuality auto)
    {
        SettingsValues v = auto.Applied(SettingsValues.Defaults);
        Renderer.Multisample = v.Msaa;
        Renderer.ShadowsEnabled = v.Shadows != ShadowQuality.Off;
        if (Renderer.ShadowsEnabled)
        {
            Renderer.ShadowMapSize = SettingsApplier.ShadowMapSize(v.Shadows);
        }

        Renderer.ArtPass = v.FullArt;
    }

    /// <summary>Loads the round, aims and launches as two taps would, and steps the fall, timing it into <paramref name="times"/>.</summary>
    private static void Fall(WindowHost host, List<double>? times, AutoQuality? auto = null)
    {
        SceneManager.LoadSceneNow(GameBoot.FirstScene);
        long last = Stopwatch.GetTimestamp();
        void Step()
        {
            host.Step();
            long now = Stopwatch.GetTimestamp();
            auto?.Frame((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }

        for (int i = 0; i < 600 && SceneManager.FindObjectOfType<GameController>() is not { Ragdoll: not null }; i++)
        {
            Step();
        }

        for (int tap = 0; tap < 2; tap++)
        {
            for (int i = 0; i < (tap == 0 ? 30 : 40); i++)
            {
                Step();
            }

            InputState.TapKey(Key.Space);
            Step();
        }

        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static void Report(string key, List<double> times)
    {
        BenchMath.Report(key + ".frame_median_ms", BenchMath.Median(times));
        BenchMath.Report(key + ".frame_p99_ms", BenchMath.Percentile(times, 0.99));
    }
}
