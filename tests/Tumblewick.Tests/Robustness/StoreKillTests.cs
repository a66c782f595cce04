using System.Globalization;
using Tumblewick.Platform.Storage;
using Tumblewick.Store;
using Xunit.Abstractions;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// The real game plays rounds without a window — collecting, buying what its coins cover, pressing +5 stars and
/// moving between open levels — and is killed outright at random moments. After every kill the saved game opens
/// cleanly and agrees with itself, and nothing it held before the kill is gone.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output)
{
    // Independent saved games played side by side, each killed again and again.
    private const int Chains = 4;
    private static readonly TimeSpan Earliest = TimeSpan.FromSeconds(0.2);
    private static readonly TimeSpan Latest = TimeSpan.FromSeconds(4);

    [Fact]
    public async Task A_game_killed_at_random_moments_keeps_a_consistent_saved_game_and_loses_nothing()
    {
        int killsPerChain = SuiteSize.Pick(3, 25);
        using var game = new GameFixture();
        StoreRegistry.Init();
        var gate = new object();
        var failures = new List<string>();
        var last = new StoreSnapshot?[Chains];
        int midRound = 0;
        int bought = 0;

        async Task Chain(int chain)
        {
            string folder = Path.Combine(game.DataPath, "chain" + chain.ToString(CultureInfo.InvariantCulture));
            var random = new Random(9100 + chain);
            for (int kill = 0; kill < killsPerChain; kill++)
            {
                string seed = (chain * 1000 + kill).ToString(CultureInfo.InvariantCulture);
                TimeSpan delay = Earliest + ((Latest - Earliest) * random.NextDouble());
                // Far more rounds than fit before the kill, yet few enough that a child orphaned by an aborted test
                // run ends by itself within minutes.
                using GameProcess child = GameProcess.Start(
                    "--data-dir", folder, "--headless-rounds", "500", "--headless-shop", "--editor", "--seed", seed);
                await Task.Delay(delay);
                bool exitedEarly = child.HasExited;
                child.Kill();
                string stdout = child.Stdout;
                lock (gate)
                {
                    string where = string.Create(CultureInfo.InvariantCulture, $"chain {chain}, kill {kill + 1} after {delay.TotalSeconds:0.00} s");
                    if (exitedEarly)
                    {
                        failures.Add($"{where}: the game stopped by itself before the kill\n{child.Describe()}");
                        return;
                    }

                    midRound += stdout.Contains("round ", StringComparison.Ordinal) ? 1 : 0;
                    bought += CountLines(stdout, "bought ");
                    StoreSnapshot? now = Check(game, folder, where, last[chain], failures);
                    if (now is null)
                    {
                        return;
                    }

                    last[chain] = now;
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Chains).Select(c => Task.Run(() => Chain(c))));

        int kills = Chains * killsPerChain;
        foreach ((StoreSnapshot? s, int chain) in last.Select((s, i) => (s, i)))
        {
            output.WriteLine($"chain {chain}: {s}");
        }

        output.WriteLine($"{kills} kills, {midRound} after the first round had ended, {bought} purchases seen");
        Assert.True(failures.Count == 0, $"{failures.Count} of {SuiteSize.Describe(kills)} kills broke the saved game:\n{string.Join("\n", failures)}");
        Assert.True(last.Any(static s => s is { CoinMarks.Count: > 0 }), "no saved game ever collected a coin: the kills did not land in play");
        if (SuiteSize.Full)
        {
            Assert.True(last.All(static s => s is { CoinMarks.Count: > 0 }), "some saved game never collected a coin: its kills did not land in play");
            Assert.True(last.Any(static s => s!.Owned.Count > 1), "no figure was bought in any saved game: purchases were never exposed to a kill");
            Assert.True(last.Any(static s => s!.ExtraStars > 0), "+5 stars was never pressed in any saved game");
        }
    }

    /// <summary>Opens the killed game's store as the next start would and checks it; null after a failure.</summary>
    private static StoreSnapshot? Check(GameFixture game, string folder, string where, StoreSnapshot? before, List<string> failures)
    {
        int errorsBefore = game.Errors.Count();
        StoreSnapshot now;
        try
        {
            using KeyValueStore store = KeyValueStore.Open(folder);
            now = StoreSnapshot.Read(store);
        }
        catch (IOException e)
        {
            failures.Add($"{where}: the store does not open: {e.Message}");
            return null;
        }

        var problems = new List<string>();
        if (game.Errors.Count() != errorsBefore || Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*").Length > 0)
        {
            problems.Add("the store was unreadable and had to be moved aside: " + string.Join(" | ", game.Errors.Skip(errorsBefore)));
        }

        problems.AddRange(now.Violations(before));
        if (problems.Count > 0)
        {
            failures.Add($"{where}: {string.Join("; ", problems)}\n  before: {before}\n  after:  {now}");
            return null;
        }

        return now;
    }

    private static int CountLines(string text, string start) =>
        text.Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal));
}
