using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;
using Tumblewick.State;
using Xunit.Abstractions;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// A search over launch direction × force on every level with the first figure: every coin and every star is
/// collected by some launch, and aim matters — the best launch scores at least twice the median one.
/// </summary>
public sealed class ReachabilityTests(ITestOutputHelper output)
{
    // Games searched at once for one level; the levels' rows run one after another.
    private const int SearchGames = 4;

    public static TheoryData<int> Levels => LevelNumbers.All;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_search_over_direction_and_force_collects_every_pickup_and_the_best_launch_scores_twice_the_median(int level)
    {
        // 21 directions evenly from full right to full left; the force from empty to full in steps of 0.1 (the bar
        // moves 0.1 a frame, so finer steps add nothing), or of 0.2 at the reduced count.
        int directions = 21;
        int forces = SuiteSize.Pick(6, 11);

        // Each direction is searched in a game of its own, beside the others: every launch starts with its own seed
        // and every pickup back, so where and beside what it runs changes nothing it does.
        var searched = new Search[directions];
        Parallel.For(0, directions, new ParallelOptions { MaxDegreeOfParallelism = SearchGames }, d => searched[d] = SearchDirection(level, d / (float)(directions - 1), forces));

        List<string> keys = searched[0].Keys;
        Assert.True(keys.Count > 0, $"level {level} has no coin or star");
        var firstTakenBy = new Dictionary<string, string>(StringComparer.Ordinal);
        var scores = new List<int>();
        foreach (Search search in searched)
        {
            foreach ((string by, int score, List<string> taken) in search.Launches)
            {
                scores.Add(score);
                foreach (string key in taken)
                {
                    firstTakenBy.TryAdd(key, by);
                }
            }
        }

        List<string> missed = keys.Where(k => !firstTakenBy.ContainsKey(k)).ToList();
        int best = scores.Max();
        double median = Median(scores);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: {scores.Count} launches, best score {best}, median {median:0.#}, pickups {keys.Count - missed.Count}/{keys.Count}"));
        foreach (string key in keys)
        {
            output.WriteLine($"  {key}: {(firstTakenBy.TryGetValue(key, out string? by) ? "first by " + by : "never")}");
        }

        Assert.True(missed.Count == 0,
            $"level {level}: no launch of the search ({SuiteSize.Describe(directions * forces)} launches) collected {string.Join(", ", missed)}");
        Assert.True(best > 0 && best >= 2 * median,
            string.Create(CultureInfo.InvariantCulture, $"level {level}: the best launch scored {best}, not twice the median {median:0.#}; aim hardly matters"));
    }

    /// <summary>Every force at one direction, <paramref name="across"/> from full right (0) to full left (1).</summary>
    private static Search SearchDirection(int level, float across, int forces)
    {
        using var game = new GameFixture(seed: 200 + level);
        GameBoot.Install();
        HeadlessHost host = Launcher.StartGame(level, 0);
        List<string> keys = PickupKeys();
        var launches = new List<(string By, int Score, List<string> Taken)>();
        float aim = Launcher.AimAcross(across);
        for (int f = 0; f < forces; f++)
        {
            float power = f / (float)(forces - 1);

            // Collection is for good, so each launch starts with every pickup back and records what it took.
            foreach (string key in keys)
            {
                game.Store.DeleteKey(key);
            }

            Rng.Seed(LaunchSeed(level, aim, power));
            Launcher.Restart(host, level, 0);
            LaunchResult r = Launcher.Launch(host, aim, power);
            Assert.True(r.Ended, string.Create(CultureInfo.InvariantCulture, $"level {level}: the launch at aim {aim:0.000}, power {power:0.000} never ended"));
            launches.Add((string.Create(CultureInfo.InvariantCulture, $"aim {aim:0.000} power {power:0.0}"), r.Score, keys.Where(k => game.Store.GetInt(k) == 1).ToList()));
        }

        Assert.Empty(game.Errors);
        return new Search(keys, launches);
    }

    /// <summary>The stored keys of the coins and stars of the round on screen (all present at the start of a fresh game).</summary>
    private static List<string> PickupKeys()
    {
        var pickups = new List<Pickup>();
        SceneManager.FindObjectsOfType(pickups);
        LevelSettings level = Tumblewick.State.GameModel.level ?? throw new InvalidOperationException("no level in play");
        Assert.Equal(level.CoinsAmountTotal + level.StarsAmountTotal, pickups.Count);
        return pickups.Select(static p => p.ToString()).Order(StringComparer.Ordinal).ToList();
    }

    private static int LaunchSeed(int level, float aim, float power) =>
        (level * 1_000_000) + ((int)MathF.Round(aim * 1000f) * 1000) + (int)MathF.Round(power * 1000f);

    private static double Median(List<int> values)
    {
        List<int> sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    private sealed record Search(List<string> Keys, List<(string By, int Score, List<string> Taken)> Launches);
}
