using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Bench;

/// <summary>
/// Whole rounds of the real game from its scene files, played as the scripted headless rounds play them: headless
/// speed on every level with every figure, the physics step inside those rounds, restarts and what 200 of them
/// leave behind; with a display also the frame time of a round in a 1280×720 window (shadows on and off, vsync
/// off) and the cold start of the game process to its first drawn frame.
/// </summary>
public sealed class RoundBench : IBenchGroup
{
    private const int Seed = 5;

    // Tiered compilation keeps recompiling the physics' hot paths for the first few seconds of rounds; before
    // that a round runs several times slower than in a game that has been playing for a while: in a fresh process
    // the first round 8–13×, the first 50 together 3–4× (round.first_round_slowdown_x,
    // round.first_rounds_slowdown_x). The published package precompiles.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);

    // A speed is the median of batches that replay the same rounds (the same seed, so the same launches): rounds
    // differ a lot in how long the figure tumbles, and on a shared machine a single batch can run slow.
    private const int SpeedBatches = 3;
    private const int RoundsPerBatch = 50;
    private const int PairingBatches = 3;
    private const int RoundsPerPairing = 6;
    private const int ReloadSamples = 60;
    private const int MemoryWarmUpReloads = 50;
    private const int MemoryReloads = 200;
    private const int FrameRounds = 3;
    private const int FramesPerRound = 150;
    private const int ColdStarts = 5;

    public string Name => "round";

    public void Run()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-round-").FullName;
        try
        {
            bool display = WindowHost.HasDisplay(out string reason);
            using (Game game = Game.StartHeadless(data))
            {
                HeadlessSpeed(game);
                int heaviest = EveryLevelAndFigure(game);
                SceneReload(game);
                MemoryGrowth(game);
                FreshProcess.Run(FreshReloads);
                if (display)
                {
                    WindowFrames(game, heaviest);
                }
            }

            if (!display)
            {
                Console.Error.WriteLine($"round: window figures (frame times, cold start) skipped: {reason}");
                return;
            }

            ColdStart();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void HeadlessSpeed(Game game)
    {
        game.Select(0, 0);
        long until = Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            game.Rounds(5);
        }

        BenchMath.Report("round.headless_speed_x", game.Speed(SpeedBatches, RoundsPerBatch));
        FreshProcess.Run(FreshRounds);
    }

    /// <summary>The fresh-process measurement of <see cref="FirstRoundsSpeed"/>.</summary>
    public const string FreshRounds = "round-first";

    /// <summary>
    /// Speed of the first rounds a fresh process plays, before the JIT has tiered up what they run: the first
    /// round alone, then the first <see cref="RoundsPerBatch"/> from the same seed (the first one again among them),
    /// as a player who has just started the game plays them.
    /// </summary>
    public static void FirstRoundsSpeed()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-first-").FullName;
        try
        {
            using Game game = Game.StartHeadless(data);
            game.Select(0, 0);
            double firstRound = game.Speed(1, 1);
            BenchMath.Report("round.headless_speed_x_first_round", firstRound);
            double first = game.Speed(1, RoundsPerBatch);
            BenchMath.Report($"round.headless_speed_x_first_{RoundsPerBatch}_rounds", first);

            // The same rounds again once the JIT has settled, in the same process: how much slower the first ones were.
            long until = Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                game.Rounds(5);
            }

            BenchMath.Report("round.first_rounds_slowdown_x", game.Speed(SpeedBatches, RoundsPerBatch) / first);
            BenchMath.Report("round.first_round_slowdown_x", game.Speed(SpeedBatches, 1) / firstRound);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The fresh-process measurement of <see cref="ReloadGrowth"/>.</summary>
    public const string FreshReloads = "round-reloads";

    private const int GrowthReloads = 1000;

    /// <summary>
    /// Kilobytes the managed heap (after a full collection) grows by over 1,000 restarts in a process that has
    /// done nothing else, after ten to load what every round shares.
    /// </summary>
    public static void ReloadGrowth()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-reloads-").FullName;
        try
        {
            using Game game = Game.StartHeadless(data);
            for (int i = 0; i < 10; i++)
            {
                game.Restart();
            }

            long before = SettledHeap();
            for (int i = 0; i < GrowthReloads; i++)
            {
                game.Restart();
            }

            BenchMath.Report("round.managed_growth_kb_per_1000_reloads", (SettledHeap() - before) / 1024.0 * 1000 / GrowthReloads);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        static long SettledHeap()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return GC.GetTotalMemory(forceFullCollection: false);
        }
    }

    /// <summary>Speed of every pairing and the physics step in its rounds; returns the level whose steps cost most.</summary>
    private static int EveryLevelAndFigure(Game game)
    {
        double slowest = double.PositiveInfinity;
        int heaviest = 0;
        List<double> heaviestSteps = [];
        double heaviestMean = -1;
        int figures = StoreRegistry.RagdollsInfo.Count;
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            var steps = new List<double>(RoundsPerPairing * figures * 300);
            for (int row = 0; row < figures; row++)
            {
                game.Select(level, row);
                game.Rounds(1);
                double speed;
                using (new StepTimer(steps))
                {
                    speed = game.Speed(PairingBatches, RoundsPerPairing);
                }

                BenchMath.Report($"round.headless_speed_x.level{level}.{StoreRegistry.RagdollsInfo[row].TemplateName}", speed);
                slowest = Math.Min(slowest, speed);
            }

            double mean = steps.Count > 0 ? steps.Average() : 0;
            if (mean > heaviestMean)
            {
                heaviestMean = mean;
                heaviest = level;
                heaviestSteps = steps;
            }
        }

        BenchMath.Report("round.headless_speed_x_min", slowest);
        BenchMath.Report("round.physics_heaviest_level", heaviest);
        BenchMath.Report("round.physics_step_median_ms", BenchMath.Median(heaviestSteps));
        BenchMath.Report("round.physics_step_p99_ms", BenchMath.Percentile(heaviestSteps, 0.99));
        game.Select(0, 0);
        return heaviest;
    }

    /// <summary>From the restart call to the end of the new round's first frame (its start pass and first physics step).</summary>
    private static void SceneReload(Game game)
    {
        var samples = new List<double>(ReloadSamples);
        for (int i = 0; i < ReloadSamples + 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            game.Controller.OnButtonRestart();
            game.Host.Step();
            game.Host.Step();
            double ms = BenchMath.Ms(Stopwatch.GetTimestamp() - start);
            if (i >= 5)
            {
                samples.Add(ms);
            }

            game.Host.Run(3);
        }

        BenchMath.Report("round.scene_reload_ms", BenchMath.Median(samples));
        BenchMath.Report("round.scene_reload_max_ms", samples.Max());
    }

    /// <summary>Megabytes the process (and, beside it, the managed heap) grew by over 200 restarts after 50 to settle in.</summary>
    private static void MemoryGrowth(Game game)
    {
        for (int i = 0; i < MemoryWarmUpReloads; i++)
        {
            game.Restart();
        }

        (long workingSet, long managed) = Settle();
        for (int i = 0; i < MemoryReloads; i++)
        {
            game.Restart();
        }

        (long workingSetAfter, long managedAfter) = Settle();
        BenchMath.Report("round.memory_growth_mb_200_reloads", (workingSetAfter - workingSet) / (1024.0 * 1024.0));
        BenchMath.Report("round.managed_growth_mb_200_reloads", (managedAfter - managed) / (1024.0 * 1024.0));

        static (long WorkingSet, long Managed) Settle()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            using Process self = Process.GetCurrentProcess();
            return (self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false));
        }
    }

    /// <summary>Frames of rounds on the heaviest level in a 1280×720 window, vsync off, shadows on and off in alternate rounds.</summary>
    private static void WindowFrames(Game game, int level)
    {
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? window, out string? error))
        {
            Console.Error.WriteLine($"round: window figures skipped: {error}");
            return;
        }

        using (window)
        {
            // The game goes on in the window where the headless rounds left it; the first round draws everything once.
            GameModel.LevelNumber.SetInt(level);
            GameModel.RagdollNumber.SetInt(0);
            game.Controller.OnButtonRestart();
            var shadows = new List<double>();
            var noShadows = new List<double>();
            FrameRound(window!, shadows: true, into: null);
            for (int i = 0; i < FrameRounds; i++)
            {
                FrameRound(window!, shadows: true, into: shadows);
                FrameRound(window!, shadows: false, into: noShadows);
            }

            BenchMath.Report("round.frame_median_ms", BenchMath.Median(shadows));
            BenchMath.Report("round.frame_p99_ms", BenchMath.Percentile(shadows, 0.99));
            BenchMath.Report("round.frame_median_ms_no_shadows", BenchMath.Median(noShadows));
            BenchMath.Report("round.frame_p99_ms_no_shadows", BenchMath.Percentile(noShadows, 0.99));
        }
    }

    /// <summary>One round in the window: aim briefly, launch at a fixed power, time the frames, restart.</summary>
    private static void FrameRound(WindowHost window, bool shadows, List<double>? into)
    {
        // The frame that loads the scene and the first one after it (its start pass) are the restart, not play.
        window.Step();
        window.Step();
        foreach (Light light in AllLights())
        {
            light.Shadows = shadows;
        }

        for (int frame = 0; frame < FramesPerRound; frame++)
        {
            if (frame is 20 or 30)
            {
                // Aim for 20 frames, fill the bar for 10, launch; then the figure tumbles for the rest.
                string control = frame == 20 ? HeadlessRounds.DirectionDone : HeadlessRounds.LaunchButton;
                if (SceneManager.Find(control) is not null)
                {
                    HeadlessHost.Click(control);
                }
            }

            long start = Stopwatch.GetTimestamp();
            window.Step();
            into?.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - start));
        }

        SceneManager.FindObjectOfType<GameController>()?.OnButtonRestart();
    }

    private static List<Light> AllLights()
    {
        var lights = new List<Light>();
        SceneManager.FindObjectsOfType(lights);
        return lights;
    }

    /// <summary>
    /// The game process from spawn to the log line of its first-frame screenshot (so the first frame drawn, read
    /// back and written as a PNG), and to its exit; the median of five starts after one that creates the saved game.
    /// </summary>
    private static void ColdStart()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-cold-").FullName;
        try
        {
            var shown = new List<double>();
            var exited = new List<double>();
            for (int i = 0; i <= ColdStarts; i++)
            {
                (double Shown, double Exited)? ms = SpawnToFirstFrame(data, out string? error);
                if (ms is null)
                {
                    Console.Error.WriteLine($"round: cold start skipped: {error}");
                    return;
                }

                if (i > 0)
                {
                    shown.Add(ms.Value.Shown);
                    exited.Add(ms.Value.Exited);
                }
            }

            BenchMath.Report("round.cold_start_ms", BenchMath.Median(shown));
            BenchMath.Report("round.cold_start_to_exit_ms", BenchMath.Median(exited));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Milliseconds from spawning the game to its line after the first frame, and to its exit; null when it failed.</summary>
    private static (double Shown, double Exited)? SpawnToFirstFrame(string data, out string? error)
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tumblewick.exe" : "Tumblewick");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tumblewick.dll") } };
        string shot = Path.Combine(data, "first-frame.png");
        // --verbose: the screenshot line is an info line, which reaches the terminal only then.
        foreach (string arg in new[] { "--data-dir", data, "--screenshot", shot, "--screenshot-after", "1", "--verbose" })
        {
            info.ArgumentList.Add(arg);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        // The log (stderr) says "screenshot: saved" once the first frame is drawn and captured.
        var output = new System.Text.StringBuilder();
        long shown = 0;
        void Line(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (shown == 0 && line.StartsWith("screenshot: saved", StringComparison.Ordinal))
            {
                shown = Stopwatch.GetTimestamp();
            }

            lock (output)
            {
                output.AppendLine(line);
            }
        }

        long start = Stopwatch.GetTimestamp();
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("the game process did not start");
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        process.WaitForExit();
        long exited = Stopwatch.GetTimestamp();
        if (process.ExitCode != 0 || shown == 0)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"the game exited with {process.ExitCode} without a first frame:\n{output.ToString().Trim()}");
            return null;
        }

        error = null;
        return (BenchMath.Ms(shown - start), BenchMath.Ms(exited - start));
    }

    /// <summary>Times the physics step of every frame while it lives, through the world's own measuring hook.</summary>
    private sealed class StepTimer : IDisposable
    {
        private readonly List<double> _into;
        private readonly Action _beforeFrame;
        private PhysicsWorld? _world;
        private long _seenSteps;

        public StepTimer(List<double> into)
        {
            _into = into;
            _beforeFrame = BeforeFrame;
            Engine.InputDispatch += _beforeFrame;
        }

        public void Dispose() => Engine.InputDispatch -= _beforeFrame;

        // Runs at the start of each frame: the step of the frame before is done, and a reload may have made a new world.
        private void BeforeFrame()
        {
            // The first step of a world builds it: that belongs to the restart, not to play.
            if (_world is { IsDisposed: false } && _world.StepCount > 1 && _world.StepCount != _seenSteps)
            {
                _into.Add(BenchMath.Ms(_world.LastStepTicks));
            }

            PhysicsWorld? world = SceneManager.ActiveScene.FindModule<PhysicsWorld>();
            if (world != _world)
            {
                _world = world;
                if (_world is not null)
                {
                    _world.MeasureJitterStep = true;
                }
            }

            _seenSteps = _world?.StepCount ?? 0;
        }
    }

    /// <summary>The real game with its own store, past the start policy, in the Game scene.</summary>
    private sealed class Game : IDisposable
    {
        private Game(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }

        public GameController Controller => SceneManager.FindObjectOfType<GameController>()
            ?? throw new InvalidOperationException("the Game scene has no GameController");

        /// <summary>As a first start of the headless rounds: a fresh store, the start policy accepted, the first round on screen.</summary>
        public static Game StartHeadless(string dataPath)
        {
            BenchContext.Fresh();
            Rng.Seed(Seed);
            Application.PersistentDataPath = dataPath;
            GameStore.Current = KeyValueStore.Open(dataPath);
            GameBoot.Install();
            var game = new Game(new HeadlessHost(Time.FixedDeltaTime));
            game.Host.Load(GameBoot.FirstScene);
            HeadlessRounds.AcceptStartPolicy(game.Host);
            game.Host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>() is not null, 2f);
            return game;
        }

        /// <summary>Stores the level and figure row and restarts, so the next round plays them.</summary>
        public void Select(int level, int figureRow)
        {
            GameModel.LevelNumber.SetInt(level);
            GameModel.RagdollNumber.SetInt(figureRow);
            Restart();
        }

        public void Restart()
        {
            Controller.OnButtonRestart();
            Host.Run(2);
        }

        public void Rounds(int count)
        {
            for (int i = 0; i < count; i++)
            {
                HeadlessRounds.PlayRound(Host, Rng.Value, Rng.Value);
                HeadlessRounds.NextRound(Host);
            }
        }

        /// <summary>
        /// Simulated seconds per wall second of full rounds (restarts included): the median of
        /// <paramref name="batches"/> runs of the same <paramref name="rounds"/> rounds.
        /// </summary>
        public double Speed(int batches, int rounds)
        {
            var speeds = new List<double>(batches);
            for (int i = 0; i < batches; i++)
            {
                Rng.Seed(Seed);
                double simulated = Time.GameTime;
                long start = Stopwatch.GetTimestamp();
                Rounds(rounds);
                double wall = BenchMath.Ms(Stopwatch.GetTimestamp() - start) / 1000.0;
                speeds.Add((Time.GameTime - simulated) / wall);
            }

            return BenchMath.Median(speeds);
        }

        public void Dispose()
        {
            BenchContext.Fresh();
        }
    }
}
