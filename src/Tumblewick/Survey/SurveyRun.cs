using System.Diagnostics;
using System.Globalization;

namespace Tumblewick.Survey;

/// <summary>
/// Splits a grid over worker processes of the game's own executable and gathers their results. The game keeps
/// process-wide state (the model, the scenes, the clock), so rounds run side by side only in separate processes.
/// </summary>
public static class SurveyRun
{
    /// <summary>The hidden option that makes a process a worker: <c>--survey-worker GRID SHARE COUNT</c>.</summary>
    public const string WorkerFlag = "--survey-worker";

    /// <summary>How a worker's line about a launch it could not play begins.</summary>
    public const string FailedPrefix = "survey-failed ";

    /// <summary>
    /// Plays <paramref name="grid"/> on <paramref name="jobs"/> workers started from <paramref name="executable"/>
    /// (a "dotnet" host gets the game's assembly first). Writes a progress line to standard error as results come
    /// in; failures are collected, not thrown.
    /// </summary>
    public static (List<SurveyResult> Results, List<string> Failures) Play(SurveyGrid grid, int jobs, string executable)
    {
        jobs = Math.Clamp(jobs, 1, grid.Count);
        var results = new List<SurveyResult>(grid.Count);
        var failures = new List<string>();
        var gate = new object();
        var workers = new List<(Process Process, Task<string> Errors, Thread Reader)>();
        int done = 0;
        int shownPercent = -1;
        var wall = Stopwatch.StartNew();
        for (int share = 0; share < jobs; share++)
        {
            Process worker = Start(executable, grid, share, jobs);
            Task<string> errors = worker.StandardError.ReadToEndAsync();
            var reader = new Thread(() =>
            {
                while (worker.StandardOutput.ReadLine() is { } line)
                {
                    SurveyResult? result = SurveyResult.TryParse(line);
                    bool failed = line.StartsWith(FailedPrefix, StringComparison.Ordinal);
                    if (result is null && !failed)
                    {
                        continue;
                    }

                    lock (gate)
                    {
                        if (result is not null)
                        {
                            results.Add(result);
                        }
                        else
                        {
                            failures.Add(line[FailedPrefix.Length..]);
                        }

                        done++;
                        int percent = done * 100 / grid.Count;
                        if (percent / 5 != shownPercent / 5 || done == grid.Count)
                        {
                            shownPercent = percent;
                            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"survey: {done} of {grid.Count} launches ({percent}%) on {jobs} workers, {wall.Elapsed.TotalSeconds:0} s"));
                        }
                    }
                }
            })
            { IsBackground = true };
            reader.Start();
            workers.Add((worker, errors, reader));
        }

        for (int share = 0; share < workers.Count; share++)
        {
            (Process worker, Task<string> errors, Thread reader) = workers[share];
            reader.Join();
            worker.WaitForExit();
            string stderr = errors.Result.Trim();
            if (worker.ExitCode != 0 && stderr.Length > 0)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"worker {share} exited with {worker.ExitCode}: {stderr}"));
            }

            worker.Dispose();
        }

        int missing = grid.Count - results.Count - failures.Count;
        if (missing > 0)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"{missing} launches never reported"));
        }

        // Workers finish in any order: sort so the report and the player model see the grid's order.
        results.Sort(static (a, b) => Order(a.Launch).CompareTo(Order(b.Launch)));
        return (results, failures);
    }

    private static (int, int, int, int, int) Order(SurveyLaunch l) => (l.Level, l.Figure, l.AimIndex, l.PowerIndex, l.Seed);

    private static Process Start(string executable, SurveyGrid grid, int share, int jobs)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(executable) == "dotnet")
        {
            // Run as `dotnet Tumblewick.dll`: the workers need the game's assembly, which sits beside the host's files
            // (a published single-file game is never started this way).
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(SurveyRun).Assembly.GetName().Name + ".dll"));
        }

        start.ArgumentList.Add(WorkerFlag);
        start.ArgumentList.Add(grid.ToString());
        start.ArgumentList.Add(share.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(jobs.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException($"cannot start the survey worker {executable}");
    }
}
