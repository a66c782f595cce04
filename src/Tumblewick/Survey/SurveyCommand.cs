/*
 * Turns the survey's arguments into a run and a process exit code. Run looks at the first
 * argument: the worker flag leads to RunWorker, which checks its share and calls the delegate,
 * while anything else goes through Parse, SurveyRun.Play and SurveyReport. Unreadable arguments
 * give 2, a survey with failures 1 and a clean one 0; a worker's code is whatever the delegate
 * returns. Run reads the first argument without a length check, so Matches has to be asked first.
 */
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Round;
using Tumblewick.Store;

namespace Tumblewick.Survey;

/// <summary>
/// The survey's command line, read before the game's own: <c>--survey LEVEL|all</c> with <c>--survey-jobs N</c>,
/// <c>--survey-aims N</c>, <c>--survey-powers N</c>, <c>--survey-seeds N</c>, <c>--survey-figures all|LIST</c>
/// and <c>--survey-launches</c>; and the hidden worker form.
/// </summary>
public static class SurveyCommand
{
    public const string Flag = "--survey";

    /// <summary>
    /// Usage repeats these three defaults as plain text, so a change here needs one there.
    /// </summary>
    public const int DefaultAims = 21;
    public const int DefaultPowers = 11;
    public const int DefaultSeeds = 2;

    public const string Usage = """
          --survey LEVEL|all    play a level (0-7) or every level without a window over a grid of aims x powers x
                                seeds x figures on all cores and print its figures as "key: value" lines
          --survey-jobs N       with --survey: worker processes (default: one per core)
          --survey-aims N, --survey-powers N, --survey-seeds N
                                with --survey: the grid (default 21 x 11 x 2)
          --survey-figures LIST with --survey: figure rows, "0,2" or all (the default)
          --survey-launches     with --survey: also a line per launch with its score and pickups
        """;

    /// <summary>Whether the command line is the survey's.</summary>
    public static bool Matches(string[] args) => args.Length > 0 && (args[0] == Flag || args[0] == SurveyRun.WorkerFlag);

    /// <summary>Runs the survey, or with the worker's option one worker's share, played by <paramref name="worker"/>.</summary>
    public static int Run(string[] args, Func<SurveyGrid, int, int, int> worker)
    {
        // A worker has no log file: its errors go to the error stream, which the survey shows when it fails.
        Log.EchoToConsole = false;
        Log.EchoErrorsToConsole = true;
        if (args[0] == SurveyRun.WorkerFlag)
        {
            return RunWorker(args, worker);
        }

        SurveyGrid? grid = Parse(args, out int jobs, out bool eachLaunch, out string? error);
        if (grid is null)
        {
            Console.Error.WriteLine($"Tumblewick: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // ProcessPath can be null, and Play still needs a program name.
        string self = Environment.ProcessPath ?? "dotnet";
        (List<SurveyResult> results, List<string> failures) = SurveyRun.Play(grid, jobs, self);
        Console.WriteLine($"survey.grid: {grid}");
        foreach (string line in SurveyReport.Lines(results, grid, eachLaunch))
        {
            Console.WriteLine(line);
        }

        // Failures come after the report, so the results that did arrive are printed even when the
        // exit code is 1.
        foreach (string failure in failures)
        {
            Console.Error.WriteLine($"Tumblewick: survey: {failure}");
        }

        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Reads the survey's options; null with a line saying which one is wrong.</summary>
    public static SurveyGrid? Parse(string[] args, out int jobs, out bool eachLaunch, out string? error)
    {
        jobs = Environment.ProcessorCount;
        eachLaunch = false;
        List<int>? levels = null;
        // Figures also loads the catalogue, so the default covers its rows even though the game
        // has not started.
        List<int> figures = [.. Enumerable.Range(0, Figures())];
        int aims = DefaultAims, powers = DefaultPowers, seeds = DefaultSeeds;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The value is read before the option is known and is null after the last argument,
            // which Number and TryRows both reject. Options that take a value then advance i past
            // it.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok;
            switch (arg)
            {
                case Flag:
                    // The "is not null" tests are always true; they only let the assignment sit
                    // inside a bool expression. Number runs first, so levels stays unset when the
                    // text is not a valid level.
                    ok = value == "all" ? (levels = [.. Enumerable.Range(0, GameController.LevelCount)]) is not null
                        : Number(value, 0, GameController.LevelCount - 1, out int level) && (levels = [level]) is not null;
                    i++;
                    break;
                case "--survey-jobs":
                    ok = Number(value, 1, 256, out jobs);
                    i++;
                    break;
                case "--survey-aims":
                    ok = Number(value, 1, 181, out aims);
                    i++;
                    break;
                case "--survey-powers":
                    ok = Number(value, 1, 11, out powers);
                    i++;
                    break;
                case "--survey-seeds":
                    ok = Number(value, 1, 100, out seeds);
                    i++;
                    break;
                case "--survey-figures":
                    ok = value == "all" || TryRows(value, out figures);
                    i++;
                    break;
                case "--survey-launches":
                    // This option takes no value, so i is not advanced and the next argument is
                    // read as an option.
                    ok = eachLaunch = true;
                    break;
                default:
                    error = $"unknown survey option \"{arg}\"";
                    return null;
            }

            // arg and value were saved before i moved, so the message still names the option that
            // failed. A missing value shows as empty quotes.
            if (!ok)
            {
                error = $"{arg}: cannot use \"{value}\"";
                return null;
            }
        }

        // Reached only when the flag is absent from args, since an unusable level has already
        // returned above.
        if (levels is null)
        {
            error = $"{Flag} needs a level (0-{GameController.LevelCount - 1}) or all";
            return null;
        }

        error = null;
        return new SurveyGrid(levels, figures, aims, powers, seeds);
    }

    private static int RunWorker(string[] args, Func<SurveyGrid, int, int, int> worker)
    {
        // The count is read before the share because it sets the share's upper bound: with a count
        // of 4, shares 0 to 3 pass and 4 is refused.
        if (args.Length != 4 || SurveyGrid.TryParse(args[1], out string? error) is not { } grid
            || !Number(args[3], 1, 256, out int count) || !Number(args[2], 0, count - 1, out int share))
        {
            Console.Error.WriteLine($"Tumblewick: {SurveyRun.WorkerFlag} GRID SHARE COUNT: cannot read \"{string.Join(' ', args[1..])}\"");
            return 2;
        }

        return worker(grid, share, count);
    }

    /// <summary>
    /// RagdollsInfo is null until Init has run, so the catalogue is loaded before it is counted.
    /// </summary>
    private static int Figures()
    {
        StoreRegistry.Init();
        return StoreRegistry.RagdollsInfo.Count;
    }

    /// <summary>
    /// Keeps the order and any duplicates: "2,0,2" gives three entries if row 2 exists. A null
    /// value becomes one empty item, which Number refuses, as it does the gap in "0,,2". After a
    /// failure rows holds the items read before the bad one.
    /// </summary>
    private static bool TryRows(string? value, out List<int> rows)
    {
        rows = [];
        foreach (string item in (value ?? "").Split(','))
        {
            if (!Number(item, 0, Figures() - 1, out int row))
            {
                return false;
            }

            rows.Add(row);
        }

        return true;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+3" and " 3" all fail. Both bounds are
    /// inclusive. A number outside them is still left in value, as 300 would be for the jobs
    /// option, so callers must test the result before using it.
    /// </summary>
    private static bool Number(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
