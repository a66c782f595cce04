/*
 * Checks the survey at two levels. One test plays a single launch in this process through
 * SurveyWorker.Play and compares the result with the wanted aim and power, then with a second
 * play. The other runs the whole survey command as a child process and reads its exit code, its
 * printed figures and the data folder it was given.
 */
using Tumblewick.Platform.Host;
using Tumblewick.Survey;
using Tumblewick.Tests.Robustness;

namespace Tumblewick.Tests.Survey;

/// <summary>Launches played the survey's way: the real sweep and fill stopped on the grid's values.</summary>
public sealed class SurveyWorkerTests
{
    [Theory]
    [InlineData(-90f, 0f)]
    [InlineData(-45f, 0.3f)]
    [InlineData(0f, 1f)]
    [InlineData(90f, 0.7f)]
    public void A_launch_stops_the_arrow_and_the_bar_on_the_frame_nearest_the_wanted_aim_and_power_and_replays_the_same(float yaw, float power)
    {
        // The fixture outlives both plays, so the error check at the end covers the pair.
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = Launcher.StartGame(2, 0);
        var launch = new SurveyLaunch(2, 0, 0, 0, 7, yaw, power);

        SurveyResult first = SurveyWorker.Play(host, launch, static () => false);
        // The replay uses the same host, so state left over from the first play would show up as a
        // different result.
        SurveyResult again = SurveyWorker.Play(host, launch, static () => false);

        // The arrow turns 5 degrees and the bar fills 0.1 a frame.
        Assert.InRange(first.Launch.Yaw, yaw - 2.6f, yaw + 2.6f);
        // Both tolerances are just over half a frame's step: 2.6 for 2.5 degrees, 0.051 for 0.05.
        Assert.InRange(first.Launch.Power, power - 0.051f, power + 0.051f);
        Assert.True(first.Ended, $"{launch} did not end");
        Assert.Equal(first, again);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_survey_command_plays_its_grid_on_worker_processes_away_from_the_players_data_and_prints_its_figures()
    {
        string xdg = Directory.CreateTempSubdirectory("tumblewick-survey-test-").FullName;
        try
        {
            // The child gets an empty temporary folder as its data home, so anything it saves
            // there can be seen afterwards.
            var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
            using GameProcess run = GameProcess.Run(TimeSpan.FromMinutes(2), environment,
                "--survey", "1", "--survey-jobs", "2", "--survey-aims", "3", "--survey-powers", "1", "--survey-seeds", "1", "--survey-figures", "0");

            Assert.True(run.ExitCode == 0, run.Describe());
            // Each line splits at its first ": " only, and a name printed twice makes ToDictionary
            // throw.
            Dictionary<string, string> figures = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(static l => l.Split(": ", 2))
                .ToDictionary(static p => p[0], static p => p.Length > 1 ? p[1] : "");
            // 3 aims x 1 power x 1 seed make 3 launches.
            Assert.Equal("3", figures["survey.level1.launches"]);
            Assert.Contains("survey.level1.median_score", figures.Keys);
            Assert.Contains("survey.level1.share_on_start", figures.Keys);
            Assert.Contains("3 of 3 launches", run.Stderr, StringComparison.Ordinal);
            Assert.Empty(Directory.EnumerateFileSystemEntries(xdg));
        }
        finally
        {
            Directory.Delete(xdg, recursive: true);
        }
    }
}
