using System.Globalization;
using Tumblewick.Round;
using Tumblewick.Store;
using Tumblewick.Survey;

namespace Tumblewick.Bench;

/// <summary>
/// The launch survey over every level: 21 aims × 11 powers × 2 seeds × every figure, on one worker process per
/// core (TUMBLEWICK_SURVEY_JOBS sets how many), with the scripted player's rounds to each level group.
/// </summary>
public sealed class SurveyBench : IBenchGroup
{
    public string Name => "survey";

    public void Run()
    {
        StoreRegistry.Init();
        var grid = new SurveyGrid(
            [.. Enumerable.Range(0, GameController.LevelCount)],
            [.. Enumerable.Range(0, StoreRegistry.RagdollsInfo.Count)],
            SurveyCommand.DefaultAims,
            SurveyCommand.DefaultPowers,
            SurveyCommand.DefaultSeeds);
        int jobs = int.TryParse(Environment.GetEnvironmentVariable("TUMBLEWICK_SURVEY_JOBS"), NumberStyles.None, CultureInfo.InvariantCulture, out int set) && set > 0
            ? set
            : Environment.ProcessorCount;
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tumblewick.exe" : "Tumblewick");
        string game = File.Exists(apphost) ? apphost : "dotnet";
        (List<SurveyResult> results, List<string> failures) = SurveyRun.Play(grid, jobs, game);
        foreach (string line in SurveyReport.Lines(results, grid, eachLaunch: false))
        {
            Console.WriteLine(line);
        }

        BenchMath.Report("survey.failed_launches", failures.Count);
        foreach (string failure in failures)
        {
            Console.Error.WriteLine($"survey: {failure}");
        }
    }
}
