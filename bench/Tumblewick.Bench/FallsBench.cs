/*
 * Records a set of falls, writes each to a temporary file and passes the list through the
 * measurements in turn. Agreement is judged by starting this same executable again with the verify
 * flag and the file paths, once per runtime configuration, and reading its output lines.
 * Verification speed is timed in this process on the falls still in memory. The allocation figure
 * stands apart: it plays its own seeded round with the recorder on and off and compares the bytes.
 */
using System.Diagnostics;
using System.Globalization;
using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// Falls: 40 scripted rounds recorded at ragged frame lengths (every level with every figure), each verified in
/// fresh processes under four runtime configurations; what verifying costs per 10 s of fall, warm; what a fall
/// file takes per 10 s; and what recording allocates per fixed step.
/// </summary>
public sealed class FallsBench : IBenchGroup
{
    /// <summary>
    /// The first argument given to the child process; the paths of the falls to verify follow it.
    /// </summary>
    public const string VerifyFlag = "--verify-falls";

    private const int Launches = 40;

    /// <summary>A level whose falls last: recording is measured mid-fall.</summary>
    private const int MeasuredLevel = 3;

    /// <summary>
    /// The name becomes part of the printed key. A null variable leaves the child's environment as
    /// inherited; any other is set to "0" for that child.
    /// </summary>
    private static readonly (string Name, string? Variable)[] Configurations =
    [
        ("default", null),
        ("DOTNET_TieredCompilation=0", "DOTNET_TieredCompilation"),
        ("DOTNET_EnableAVX2=0", "DOTNET_EnableAVX2"),
        ("DOTNET_EnableHWIntrinsic=0", "DOTNET_EnableHWIntrinsic"),
    ];

    public string Name => "falls";

    public void Run()
    {
        string folder = Directory.CreateTempSubdirectory("tumblewick-bench-falls-").FullName;
        try
        {
            var falls = new List<(string Path, Fall Fall)>();
            for (int i = 0; i < Launches; i++)
            {
                // i mod 8 and i mod 5 meet every pair of level and figure once in 40.
                Fall fall = HeadlessFalls.Record(i % 8, i % 5, 1000 + i);
                string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"fall-{i:00}{FallFiles.Extension}"));
                // Written to disk because the child processes receive paths, and because the file
                // sizes are summed below.
                File.WriteAllBytes(path, FallFormat.Write(fall));
                falls.Add((path, fall));
            }

            double seconds = falls.Sum(static f => f.Fall.Seconds);
            long bytes = falls.Sum(static f => new FileInfo(f.Path).Length);
            // Each check is counted as two bytes, so taking this sum from the file sizes leaves
            // everything else in the files, reported as input bytes.
            long checkBytes = falls.Sum(static f => 2L * f.Fall.Checks.Length);
            Print("falls.launches", falls.Count);
            Print("falls.file_bytes_per_10s", bytes / seconds * 10);
            Print("falls.input_bytes_per_10s", (bytes - checkBytes) / seconds * 10);
            Console.WriteLine("falls.keyframe_bytes_per_10s: none (no keyframe track yet)");
            IdenticalShare(falls);
            VerifySpeed(falls, seconds);
            AllocationPerStep();
            GhostFrameBench.Run(falls.MaxBy(static f => f.Fall.Seconds).Fall);
        }
        finally
        {
            // Runs even when a measurement throws. The children have exited by then in a normal
            // run, since each is waited for before its output is used.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void IdenticalShare(List<(string Path, Fall Fall)> falls)
    {
        int agreed = 0, runs = 0;
        foreach ((string name, string? variable) in Configurations)
        {
            string[] lines = VerifyInFreshProcess(falls.Select(static f => f.Path), variable);
            // A fall counts as agreed only through a line holding this text. The share is divided
            // by the number of falls, not of lines, so a child that stops early lowers it even
            // though no mismatch line is printed for the falls it never reached.
            int verified = lines.Count(static l => l.Contains(": verified", StringComparison.Ordinal));
            agreed += verified;
            runs += falls.Count;
            Print($"falls.identical_share.{name}", verified / (double)falls.Count);
            foreach (string line in lines.Where(static l => !l.Contains(": verified", StringComparison.Ordinal)))
            {
                Console.WriteLine($"falls.mismatch.{name}: {Path.GetFileName(line)}");
            }
        }

        // Pools the configurations: 40 falls under four of them make 160 runs, so 156 verified
        // gives 0.975.
        Print("falls.identical_share", agreed / (double)runs);
    }

    /// <summary>
    /// A new process is needed because the runtime reads these variables at startup; setting them
    /// here would not change the code already running.
    /// </summary>
    private static string[] VerifyInFreshProcess(IEnumerable<string> files, string? variable)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the bench cannot find its own executable");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the bench was started through the dotnet host, the process path is the host itself,
        // so the assembly must come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FallsBench).Assembly.Location);
        }

        if (variable is not null)
        {
            start.Environment[variable] = "0";
        }

        start.ArgumentList.Add(VerifyFlag);
        foreach (string file in files)
        {
            start.ArgumentList.Add(file);
        }

        using Process child = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {self}");
        // Errors are drained in the background while standard output is read. Reading one stream
        // to its end first could deadlock, with the child blocked on the other's full pipe.
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (errors.Result.Length > 0)
        {
            Console.Error.WriteLine(errors.Result.Trim());
        }

        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static void VerifySpeed(List<(string Path, Fall Fall)> falls, double seconds)
    {
        // Warms the verifier on the first eight falls, untimed, before the timed pass over the
        // whole list.
        foreach ((_, Fall fall) in falls.Take(8))
        {
            FallVerify.Check(fall);
        }

        long started = Stopwatch.GetTimestamp();
        foreach ((_, Fall fall) in falls)
        {
            FallVerify.Check(fall);
        }

        // Total time over total seconds of fall, scaled to ten: 400 ms for 200 s of falls prints
        // 20.
        Print("falls.verify_ms_per_10s", Stopwatch.GetElapsedTime(started).TotalMilliseconds / seconds * 10);
    }

    /// <summary>The same seeded round stepped with the recorder on and off: the difference is what recording allocates.</summary>
    private static void AllocationPerStep()
    {
        // The first pair warms the JIT, whose own allocations would count against whichever ran first.
        AllocatedWhileFalling(recording: true);
        AllocatedWhileFalling(recording: false);
        (long on, int steps) = AllocatedWhileFalling(recording: true);
        (long off, _) = AllocatedWhileFalling(recording: false);
        // Noise can make the recorded run allocate less than the other, so the difference is held
        // at zero or above; the step count is held at one or above to avoid dividing by zero.
        Print("falls.alloc_bytes_per_step", Math.Max(0, on - off) / (double)Math.Max(1, steps));

    }

    /// <summary>
    /// Starts a new game with the same seed on each call, so the runs differ only in whether the
    /// recorder is enabled. That is set before the launch, and the byte count covers just the 40
    /// frames in the middle of the fall.
    /// </summary>
    private static (long Bytes, int Steps) AllocatedWhileFalling(bool recording)
    {
        using var game = HeadlessGame.Start("falls", 5);
        HeadlessHost host = game.Host;
        GameModel.LevelNumber.SetInt(MeasuredLevel);
        game.Controller.OnButtonRestart();
        host.Run(2);
        FallRecorder recorder = SceneManager.FindObjectOfType<FallRecorder>()!;
        recorder.Enabled = recording;
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Run(5);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Run(3);

        // Mid-fall, before the round can end: every frame is one step.
        host.Run(5);
        int stepsBefore = recorder.StepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A round that ended inside the window would mix other work into the bytes, so the
        // measurement is abandoned rather than reported.
        if (game.Controller.IsRoundOver)
        {
            throw new InvalidOperationException($"the round ended while recording was measured ({recording}, {stepsBefore} -> {recorder.StepCount}, {game.Controller.Phase})");
        }

        // With the recorder off its step count is not used; the 40 frames run stand in for it.
        return (allocated, recording ? recorder.StepCount - stepsBefore : 40);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on any machine. At most three
    /// decimals are printed, without trailing zeros: 12.3456 becomes 12.346 and 40 stays 40.
    /// </summary>
    private static void Print(string key, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}: {value:0.###}"));
}
