/*
 * Turns a survey's results into report lines, computed lazily as the caller enumerates them. Lines
 * groups the results by level in ascending order and yields each level's statistics, its pickup
 * shares and, on request, one line per launch. Statistics over all results follow when the grid
 * lists more than one level, and the scripted players' progress when it lists as many levels as
 * the game has. Medians and the other percentiles go through Percentile, which needs ascending
 * input, so callers sort first.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Store;

namespace Tumblewick.Survey;

/// <summary>
/// The survey's figures as <c>key: value</c> lines: per level ("survey.level3.median_score") and over all the
/// levels played ("survey.all.median_score"), and, when every level was played, the scripted player's rounds
/// to each level group and figure.
/// </summary>
public static class SurveyReport
{
    /// <summary>
    /// The report keys spell out 300 and 1000 as text, so a change to either constant needs the
    /// matching key changed too.
    /// </summary>
    public const int LowScore = 300;
    public const int HighScore = 1000;

    /// <summary>How many scripted players the progression figures are the median of.</summary>
    public const int Players = 400;

    /// <summary>
    /// GroupBy keeps the order of results within a level, so the per-launch lines come out in the
    /// order the caller passed in.
    /// </summary>
    public static IEnumerable<string> Lines(IReadOnlyList<SurveyResult> results, SurveyGrid grid, bool eachLaunch)
    {
        foreach (IGrouping<int, SurveyResult> level in results.GroupBy(r => r.Launch.Level).OrderBy(g => g.Key))
        {
            string prefix = "survey.level" + level.Key.ToString(CultureInfo.InvariantCulture) + ".";
            foreach (string line in Figures(prefix, [.. level]))
            {
                yield return line;
            }

            // Pickups are reported per level only, because a bit index names a pickup within its
            // level: coin 3 of level 0 and coin 3 of level 1 are different coins.
            foreach (string line in Pickups(prefix, [.. level]))
            {
                yield return line;
            }

            if (eachLaunch)
            {
                foreach (SurveyResult r in level)
                {
                    // Yaw and power are those stored in the result, which the worker takes from
                    // the launch itself when it observes one, so they can differ slightly from the
                    // grid's values.
                    yield return string.Create(CultureInfo.InvariantCulture,
                        $"{prefix}launch.yaw{r.Launch.Yaw:0.#}.power{r.Launch.Power:0.##}.seed{r.Launch.Seed}.figure{r.Launch.Figure}: score {r.Score}, {r.Seconds:0.0} s, coins [{Indices(r.Coins)}], stars [{Indices(r.Stars)}]");
                }
            }
        }

        // With a single level these lines would only repeat that level's own figures.
        if (grid.Levels.Count > 1)
        {
            foreach (string line in Figures("survey.all.", results))
            {
                yield return line;
            }
        }

        if (grid.Levels.Count == Round.GameController.LevelCount)
        {
            foreach (string line in Progression(results, grid))
            {
                yield return line;
            }
        }
    }

    private static IEnumerable<string> Figures(string prefix, IReadOnlyList<SurveyResult> rs)
    {
        // A divisor of at least 1 makes the shares of an empty list 0 instead of NaN.
        double n = Math.Max(rs.Count, 1);
        double[] scores = [.. rs.Select(r => (double)r.Score).Order()];
        double[] seconds = [.. rs.Select(r => (double)r.Seconds).Order()];
        double[] distances = [.. rs.Select(r => (double)r.Distance).Order()];
        double[] airtimes = [.. rs.Select(r => (double)r.Airtime).Order()];
        yield return Line(prefix + "launches", rs.Count);
        yield return Line(prefix + "median_score", Percentile(scores, 0.5));
        yield return Line(prefix + "score_p10", Percentile(scores, 0.1));
        yield return Line(prefix + "score_p90", Percentile(scores, 0.9));
        // The two bounds differ: a score of exactly 300 is not counted as under, while exactly
        // 1000 is counted as over.
        yield return Line(prefix + "share_under_300", rs.Count(r => r.Score < LowScore) / n);
        yield return Line(prefix + "share_over_1000", rs.Count(r => r.Score >= HighScore) / n);
        yield return Line(prefix + "median_round_s", Percentile(seconds, 0.5));
        yield return Line(prefix + "round_s_p10", Percentile(seconds, 0.1));
        yield return Line(prefix + "round_s_p90", Percentile(seconds, 0.9));
        yield return Line(prefix + "median_distance_m", Percentile(distances, 0.5));
        yield return Line(prefix + "distance_m_p10", Percentile(distances, 0.1));
        yield return Line(prefix + "distance_m_p90", Percentile(distances, 0.9));
        yield return Line(prefix + "median_airtime_s", Percentile(airtimes, 0.5));
        yield return Line(prefix + "airtime_s_p90", Percentile(airtimes, 0.9));
        yield return Line(prefix + "share_on_start", rs.Count(r => r.OnStart) / n);
        yield return Line(prefix + "share_off_within_2s", rs.Count(r => r.OffEarly) / n);
        yield return Line(prefix + "share_brake", rs.Count(r => r.Brake) / n);
        // Rounds that did not end still count in the medians and percentiles above, with the time
        // and distance they had reached.
        yield return Line(prefix + "share_not_ended", rs.Count(r => !r.Ended) / n);
    }

    /// <summary>The share of launches that collected each pickup: "survey.level0.coin3_share".</summary>
    private static IEnumerable<string> Pickups(string prefix, IReadOnlyList<SurveyResult> rs)
    {
        double n = Math.Max(rs.Count, 1);
        // OR-ing the masks gives the indices collected at least once. A pickup that no launch
        // collected gets no line at all, rather than a share of 0.
        int coins = rs.Aggregate(0, (m, r) => m | r.Coins);
        int stars = rs.Aggregate(0, (m, r) => m | r.Stars);
        for (int i = 0; i < 32; i++)
        {
            // The test is for non-zero, not greater than zero, because bit 31 makes the masked
            // value negative.
            if ((coins & (1 << i)) != 0)
            {
                yield return Line(string.Create(CultureInfo.InvariantCulture, $"{prefix}coin{i}_share"), rs.Count(r => (r.Coins & (1 << i)) != 0) / n);
            }
        }

        for (int i = 0; i < 32; i++)
        {
            if ((stars & (1 << i)) != 0)
            {
                yield return Line(string.Create(CultureInfo.InvariantCulture, $"{prefix}star{i}_share"), rs.Count(r => (r.Stars & (1 << i)) != 0) / n);
            }
        }

        yield return Line(prefix + "share_with_a_star", rs.Count(r => r.Stars != 0) / n);
        // PopCount counts the coins in each mask: masks 5 and 1 hold 2 and 1 coins, a mean of 1.5.
        yield return Line(prefix + "mean_coins", rs.Sum(r => BitOperations.PopCount((uint)r.Coins)) / n);
    }

    /// <summary>
    /// Each scripted player yields a row of rounds per group and per figure. The rows are gathered
    /// into one list per column, so that every column can be sorted and its median taken.
    /// </summary>
    private static IEnumerable<string> Progression(IReadOnlyList<SurveyResult> results, SurveyGrid grid)
    {
        StoreRegistry.Init();
        IReadOnlyList<RagdollInfo> figures = StoreRegistry.RagdollsInfo;
        var player = new ScriptedPlayer(results, grid.Aims, grid.Powers);
        var groups = new List<double>[ScriptedPlayer.GroupStars.Count];
        var bought = new List<double>[figures.Count];
        for (int g = 0; g < groups.Length; g++)
        {
            groups[g] = [];
        }

        for (int f = 0; f < bought.Length; f++)
        {
            bought[f] = [];
        }

        // Players are numbered from 1 to 400 when passed to Play.
        for (int p = 0; p < Players; p++)
        {
            (int[] groupRounds, int[] figureRounds) = player.Play(p + 1, figures);
            for (int g = 0; g < groups.Length; g++)
            {
                groups[g].Add(groupRounds[g]);
            }

            for (int f = 0; f < bought.Length; f++)
            {
                bought[f].Add(figureRounds[f]);
            }
        }

        // Index 0 is left out, and keys count groups from 1, so index 1 is printed as
        // rounds_to_group_2.
        for (int g = 1; g < groups.Length; g++)
        {
            yield return Line(string.Create(CultureInfo.InvariantCulture, $"survey.rounds_to_group_{g + 1}"), Percentile([.. groups[g].Order()], 0.5));
        }

        // Starts at 1 as well, so the first figure of the catalogue gets no line.
        for (int f = 1; f < bought.Length; f++)
        {
            yield return Line($"survey.rounds_to_figure_{figures[f].StoreName}", Percentile([.. bought[f].Order()], 0.5));
        }
    }

    /// <summary>The value at <paramref name="q"/> of sorted <paramref name="sorted"/>, between neighbours; 0 when empty.</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        // The fractional position is split into a lower neighbour and a remainder. For five values
        // and q 0.9 it is 3.6, giving sorted[3] plus 0.6 of the step to sorted[4]; for 400 values
        // the median is the mean of the 200th and 201st.
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        // Clamped so that q = 1, or a single value, does not read past the end.
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }

    /// <summary>
    /// Lists the set bits in ascending order: 5 gives "0,2" and 0 gives an empty string.
    /// </summary>
    private static string Indices(int mask) =>
        string.Join(',', Enumerable.Range(0, 32).Where(i => (mask & (1 << i)) != 0));

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros, with a point as separator in
    /// every culture: 0.5 stays "0.5" and 2.0 becomes "2".
    /// </summary>
    private static string Line(string key, double value) =>
        string.Create(CultureInfo.InvariantCulture, $"{key}: {value:0.###}");
}
