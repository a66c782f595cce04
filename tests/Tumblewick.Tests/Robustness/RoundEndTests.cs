using System.Globalization;
using Tumblewick.Platform.Host;
using Tumblewick.Store;
using Xunit.Abstractions;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Random launches of every figure on every level: each round ends (still timer or game-over volume) within a minute
/// of game time after the launch, no body of the scene turns NaN or infinite, no part of the figure leaves the level
/// without the round ending, and no joint of the figure opens by 5 cm or more.
/// </summary>
public sealed class RoundEndTests(ITestOutputHelper output)
{
    /// <summary>The widest a joint may open, before projection pulls it back, in metres.</summary>
    public const float MaxJointGap = 0.05f;

    public static TheoryData<int> Levels => LevelNumbers.All;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_launches_of_every_figure_end_in_time_with_finite_bodies_inside_the_level_and_joints_held(int level)
    {
        // 8 levels × 5 figures × 25 = 1,000 launches at the full count.
        int perFigure = SuiteSize.Pick(3, 25);
        using var game = new GameFixture(seed: 100 + level);
        GameBoot.Install();
        var random = new Random(7000 + level);
        var watch = new RoundWatch();
        var failures = new List<string>();
        HeadlessHost host = Launcher.StartGame(level, 0);
        int figures = StoreRegistry.RagdollsInfo.Count;
        float longest = 0f;
        float widest = 0f;
        string widestAt = "no joint";
        int launches = 0;
        for (int figure = 0; figure < figures; figure++)
        {
            string name = StoreRegistry.RagdollsInfo[figure].StoreName;
            for (int i = 0; i < perFigure; i++)
            {
                if (launches > 0)
                {
                    Launcher.Restart(host, level, figure);
                }

                float aim = random.NextSingle();
                float power = random.NextSingle();
                LaunchResult r = Launcher.Launch(host, aim, power, watch);
                launches++;
                string where = string.Create(CultureInfo.InvariantCulture, $"level {level}, {name}, aim {aim:0.000}, power {power:0.000}");
                if (watch.Problem is not null)
                {
                    failures.Add($"{where}: {watch.Problem}");
                }
                else if (!r.Ended)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: the round had not ended {r.Seconds:0.0} s after the launch"));
                }

                if (watch.LargestGap >= MaxJointGap)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: a joint opened {watch.LargestGap * 100f:0.0} cm ({watch.LargestGapAt})"));
                }

                longest = MathF.Max(longest, r.Seconds);
                if (watch.LargestGap > widest)
                {
                    widest = watch.LargestGap;
                    widestAt = $"{name}: {watch.LargestGapAt}";
                }
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: {launches} launches, {failures.Count} failures, longest round {longest:0.0} s, widest joint gap {widest * 100f:0.00} cm ({widestAt})"));
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {SuiteSize.Describe(launches)} launches on level {level} failed:\n{string.Join("\n", failures)}");
        Assert.Empty(game.Errors);
    }
}
