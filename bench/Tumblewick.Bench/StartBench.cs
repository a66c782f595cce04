using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// Cold start of a returning player (the start policy accepted, Level 3) to the first drawn frame of the Game
/// scene, in a window on the current display, three ways: through <c>dotnet run</c>, the built game beside this
/// bench, and the published linux-x64 package (<c>artifacts/publish/linux-x64</c>, made by
/// <c>tools/package.sh</c>). Each start is a new process on a fresh copy of one prepared data folder, and stops
/// itself with <c>--exit-after-first-frame</c>; nothing is captured or written to a picture inside the span.
/// </summary>
public sealed class StartBench : IBenchGroup
{
    private const int Starts = 7;
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(3);

    public string Name => "start";

    public void Run()
    {
        if (!WindowHost.HasDisplay(out string reason))
        {
            Console.Error.WriteLine($"start: skipped (run it under xvfb-run -a -s \"-screen 0 1920x1080x24 -noreset\" on a machine without a display): {reason}");
            return;
        }

        string repo = RepositoryRoot();
        string template = Directory.CreateTempSubdirectory("tumblewick-bench-start-").FullName;
        try
        {
            WriteReturningPlayer(template);
            string game = Path.Combine(repo, "src", "Tumblewick");
            var run = new ProcessStartInfo("dotnet") { ArgumentList = { "run", "--project", game, "--" } };

            // Through dotnet run the game's own clock starts after the build check: the player waits from the command.
            Measure("dotnet_run", run, template, gameClock: false);
            Measure("built", new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tumblewick")), template, gameClock: true);
            string published = Path.Combine(repo, "artifacts", "publish", "linux-x64", "Tumblewick");
            if (File.Exists(published))
            {
                Measure("published", new ProcessStartInfo(published), template, gameClock: true);
            }
            else
            {
                Console.Error.WriteLine($"start: published figures skipped: there is no {published}; make it with tools/package.sh");
            }
        }
        finally
        {
            Directory.Delete(template, recursive: true);
        }
    }

    /// <summary>
    /// Reports the median of <see cref="Starts"/> starts after one that warms the disk cache (and, for
    /// dotnet run, the build): the game's own figure and the time from spawning it to its line, or for dotnet run
    /// only the second.
    /// </summary>
    private static void Measure(string name, ProcessStartInfo command, string template, bool gameClock)
    {
        var game = new List<double>();
        var spawned = new List<double>();
        for (int i = 0; i <= Starts; i++)
        {
            (double Game, double Spawned)? ms = StartOnce(command, template, out string? error);
            if (ms is null)
            {
                Console.Error.WriteLine($"start: {name} skipped: {error}");
                return;
            }

            if (i > 0)
            {
                game.Add(ms.Value.Game);
                spawned.Add(ms.Value.Spawned);
            }
        }

        BenchMath.Report($"start.first_frame_ms.{name}", BenchMath.Median(gameClock ? game : spawned));
        if (gameClock)
        {
            BenchMath.Report($"start.spawn_to_first_frame_ms.{name}", BenchMath.Median(spawned));
        }
    }

    /// <summary>The game's first_frame_ms and the milliseconds from spawning to its line; null when it failed.</summary>
    private static (double Game, double Spawned)? StartOnce(ProcessStartInfo command, string template, out string? error)
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-start-run-").FullName;
        try
        {
            File.Copy(Path.Combine(template, "prefs.db"), Path.Combine(data, "prefs.db"));
            var info = new ProcessStartInfo(command.FileName)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in command.ArgumentList.Concat(["--data-dir", data, "--exit-after-first-frame"]))
            {
                info.ArgumentList.Add(arg);
            }

            var output = new StringBuilder();
            double? reported = null;
            long seen = 0;
            void Line(string? line)
            {
                if (line is null)
                {
                    return;
                }

                const string Prefix = "first_frame_ms: ";
                if (seen == 0 && line.StartsWith(Prefix, StringComparison.Ordinal)
                    && double.TryParse(line.AsSpan(Prefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                {
                    seen = Stopwatch.GetTimestamp();
                    reported = ms;
                }

                lock (output)
                {
                    output.AppendLine(line);
                }
            }

            long start = Stopwatch.GetTimestamp();
            using Process process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (!process.WaitForExit(StartLimit))
            {
                process.Kill(entireProcessTree: true);
                error = $"{info.FileName} showed no first frame within {StartLimit.TotalMinutes} minutes";
                return null;
            }

            process.WaitForExit();
            if (process.ExitCode != 0 || reported is null)
            {
                error = $"{info.FileName} exited with {process.ExitCode} without a first_frame_ms line:\n{output.ToString().Trim()}";
                return null;
            }

            error = null;
            return (reported.Value, BenchMath.Ms(seen - start));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A saved game that has accepted the start policy and plays Level 3 with the first figure.</summary>
    private static void WriteReturningPlayer(string folder)
    {
        using KeyValueStore store = KeyValueStore.Open(folder);
        store.SetInt(StoredKeys.AgreedStartPolicy.Key, 1);
        store.SetInt(StoredKeys.AgreedPolicy.Key, 1);
        store.SetInt(StoredKeys.FirstRun.Key, 0);
        store.SetInt(StoredKeys.OwnedRagdoll.Key, 1);
        store.SetInt(StoredKeys.LevelNumber.Key, 2);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumblewick.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"no Tumblewick.sln above {AppContext.BaseDirectory}");
    }
}
