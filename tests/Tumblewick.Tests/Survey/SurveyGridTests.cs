/*
 * Checks how a survey is described and reported: the grid of launches, its text form, the line
 * written for each result and the command-line options that choose a grid. A grid is indexed from
 * 0 to Count - 1 and yields one launch per combination. Grids and results must survive a round
 * trip through text, and a damaged grid or option must give null with an error that names the
 * culprit.
 */
using Tumblewick.Survey;

namespace Tumblewick.Tests.Survey;

public sealed class SurveyGridTests
{
    [Fact]
    public void The_grid_holds_every_combination_once_with_aims_across_the_whole_sweep_and_powers_across_the_whole_fill()
    {
        var grid = new SurveyGrid([2, 5], [0, 3], Aims: 5, Powers: 3, Seeds: 2);

        List<SurveyLaunch> launches = [.. Enumerable.Range(0, grid.Count).Select(n => grid[n])];

        // Two levels, two figures, five aims, three powers and two seeds make 120 launches.
        Assert.Equal(2 * 2 * 5 * 3 * 2, launches.Count);
        Assert.Equal(launches.Count, launches.Distinct().Count());
        // Both ends of the sweep are included, so five aims lie 180 / (5 - 1) = 45 degrees apart;
        // three powers likewise lie 0.5 apart. Seeds count from 1.
        Assert.Equal([-90f, -45f, 0f, 45f, 90f], launches.Select(l => l.Yaw).Distinct().Order());
        Assert.Equal([0f, 0.5f, 1f], launches.Select(l => l.Power).Distinct().Order());
        Assert.Equal([1, 2], launches.Select(l => l.Seed).Distinct().Order());
        Assert.Equal([2, 5], launches.Select(l => l.Level).Distinct().Order());
        // Count is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid[grid.Count]);
    }

    [Fact]
    public void A_grid_reads_back_from_its_own_text()
    {
        var grid = new SurveyGrid([0, 7], [1, 4], Aims: 21, Powers: 11, Seeds: 2);

        SurveyGrid? read = SurveyGrid.TryParse(grid.ToString(), out string? error);

        Assert.Null(error);
        Assert.NotNull(read);
        // The lists are compared on their own so that xUnit checks them element by element; a
        // tuple would use the lists' own equality.
        Assert.Equal(grid.Levels, read.Levels);
        Assert.Equal(grid.Figures, read.Figures);
        Assert.Equal((grid.Aims, grid.Powers, grid.Seeds), (read.Aims, read.Powers, read.Seeds));
    }

    /// <summary>
    /// In turn: a missing seeds part, a count of zero, a level that isn't a number and an unknown
    /// key.
    /// </summary>
    [Theory]
    [InlineData("levels=0 figures=0 aims=3 powers=2", "needs")]
    [InlineData("levels=0 figures=0 aims=0 powers=2 seeds=1", "aims=0")]
    [InlineData("levels=0,x figures=0 aims=3 powers=2 seeds=1", "levels=0,x")]
    [InlineData("levels=0 figures=0 aims=3 powers=2 seeds=1 speed=9", "speed=9")]
    public void A_damaged_grid_is_refused_naming_the_part(string text, string named)
    {
        Assert.Null(SurveyGrid.TryParse(text, out string? error));
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_result_line_reads_back_and_other_lines_are_not_results()
    {
        // Coins and Stars are bit masks: 0b101 is coins 0 and 2, and 0b10 is star 1. As 0.6f has
        // no exact short binary form, the line must keep enough digits to restore the same float.
        var result = new SurveyResult(new SurveyLaunch(3, 2, 4, 5, 1, -42.5f, 0.6f), 1234, 8.25f, 6.5f, 1.75f, OnStart: false, Brake: true, Ended: true, Coins: 0b101, Stars: 0b10);

        Assert.Equal(result, SurveyResult.TryParse(result.ToLine()));
        Assert.Null(SurveyResult.TryParse("closed the alert \"Saved\""));
        // The prefix alone doesn't make a result; a line with too few fields gives null instead of
        // throwing.
        Assert.Null(SurveyResult.TryParse(SurveyResult.Prefix + "1 2 3"));
    }

    /// <summary>
    /// Values are checked as well as names: 8 is one past the last of eight levels counted from 0,
    /// and figure 9 is beyond the five rows. The last case sets a survey option without choosing a
    /// level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--survey" }, "--survey")]
    [InlineData(new[] { "--survey", "8" }, "\"8\"")]
    [InlineData(new[] { "--survey", "all", "--survey-jobs", "0" }, "--survey-jobs")]
    [InlineData(new[] { "--survey", "1", "--survey-figures", "0,9" }, "--survey-figures")]
    [InlineData(new[] { "--survey", "1", "--seed", "3" }, "--seed")]
    [InlineData(new[] { "--survey-aims", "5" }, "needs a level")]
    public void A_bad_survey_option_is_named(string[] args, string named)
    {
        Assert.Null(SurveyCommand.Parse(args, out _, out _, out string? error));
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void All_levels_default_to_the_full_grid_on_every_figure()
    {
        SurveyGrid? grid = SurveyCommand.Parse(["--survey", "all", "--survey-jobs", "3"], out int jobs, out bool each, out _);

        Assert.NotNull(grid);
        Assert.Equal(8, grid.Levels.Count);
        Assert.Equal(5, grid.Figures.Count);
        // These defaults give 8 * 5 * 21 * 11 * 2 = 18480 launches, so raising any one of them
        // multiplies the whole survey. Only the 3 jobs come from the arguments.
        Assert.Equal((21, 11, 2, 3, false), (grid.Aims, grid.Powers, grid.Seeds, jobs, each));
    }
}
