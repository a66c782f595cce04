using Tumblewick.Store;
using Tumblewick.Survey;

namespace Tumblewick.Tests.Survey;

public sealed class ScriptedPlayerTests
{
    [Fact]
    public void Stars_open_the_groups_at_their_thresholds_and_coins_buy_the_cheapest_figure_the_balance_covers()
    {
        // Every level has one launch, which takes all of its 3 stars and 7 coins.
        List<SurveyResult> results = [.. Enumerable.Range(0, 8).Select(level => Result(level, coins: 0b111_1111, stars: 0b111))];
        StoreRegistry.Init();
        var player = new ScriptedPlayer(results, aims: 1, powers: 1);

        (int[] groups, int[] figures) = player.Play(seed: 1, StoreRegistry.RagdollsInfo);

        // Level 0 (3 stars: group 2), level 1, level 3 (9: group 3), level 2, level 5 (15: group 4), ...
        Assert.Equal([0, 1, 3, 5], groups);

        // 7 coins a round against prices 6, 10, 15 and 19, each bought once the balance covers it: 1, 8, 5, 12, 4,
        // 11, 18, then 25 buys the last.
        Assert.Equal([0, 1, 3, 5, 8], figures);
    }

    [Fact]
    public void A_pickup_counts_once_however_often_it_is_taken_and_an_unreached_group_counts_as_the_cap()
    {
        List<SurveyResult> results = [Result(0, coins: 0, stars: 0b1), Result(1, coins: 0, stars: 0b1)];
        StoreRegistry.Init();
        var player = new ScriptedPlayer(results, aims: 1, powers: 1);

        (int[] groups, _) = player.Play(seed: 1, StoreRegistry.RagdollsInfo);

        Assert.Equal([0, ScriptedPlayer.RoundCap, ScriptedPlayer.RoundCap, ScriptedPlayer.RoundCap], groups);
    }

    private static SurveyResult Result(int level, int coins, int stars) =>
        new(new SurveyLaunch(level, 0, 0, 0, 1, 0f, 1f), 1500, 9f, 6f, 1f, OnStart: false, Brake: false, Ended: true, coins, stars);
}
