/*
 * Checks the figures on the game-over screen and the file that keeps each level's best score. One
 * test plays a whole round and follows its score from the tally through the screen into a
 * simulated new process; the others start from a best file written by hand, either sound or
 * damaged. That file is a JSON object from level index to score, where index 0 is the level shown
 * as "Level 1".
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.Results;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Results;

public sealed class ResultScreenTests
{
    private const string Best = "Canvas/GameOver/LevelBest/Best";
    private const string NewBest = "Canvas/GameOver/LevelBest/NewBest";

    [Fact]
    public void A_round_splits_its_score_by_region_and_its_best_is_shown_and_kept_through_a_restart()
    {
        using var game = new GameFixture(seed: 1);
        GameBoot.Install();
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        RunToGameOver(host);

        RoundTally tally = SceneManager.FindObjectOfType<RoundTally>()!;
        int score = GameModel.Score;
        Assert.True(score > 0 && tally.Hits > 1, $"the round scored {score} in {tally.Hits} hits");
        // The regions must add up to the full score, so a hit credited to no region, or to two,
        // fails here.
        Assert.Equal(score, Enum.GetValues<BodyRegion>().Sum(tally.Points));
        Assert.InRange(tally.BiggestHit, 1, score);
        Assert.True(tally.AirtimeSeconds > 0f && tally.Distance > 1f, $"airtime {tally.AirtimeSeconds} s, distance {tally.Distance} m");
        Assert.True(tally.IsNewBest);
        Assert.True(SceneManager.Find(NewBest)?.ActiveInHierarchy);
        Assert.Equal($"Best on Level 1: {score}", SceneManager.Find(Best)!.GetComponent<Text>()!.Value);

        // A restart of the process reads the best back; a lower score then is no new best.
        game.NextProcess();
        Assert.Equal(score, LevelBests.Current.Best(0));
        // Equalling the best is not enough: only a higher score is recorded, as the next line
        // shows with one point more.
        Assert.False(LevelBests.Current.Record(0, score));
        Assert.True(LevelBests.Current.Record(0, score + 1));
        // Loads a second copy from disk, which proves that Record saved the new best and did not
        // just keep it in memory.
        Assert.Equal(score + 1, LevelBests.Load(game.DataPath).Best(0));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_level_buttons_mark_the_level_in_play_and_show_each_best()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // Written before the scene starts, so that the buttons find it. Only level index 2 has a
        // best; index 0 has none.
        File.WriteAllText(Path.Combine(game.DataPath, LevelBests.FileName), "{\"2\": 950}");
        game.Store.SetInt("INT_PREFSStars", 20);
        HeadlessHost host = StartGame();
        // Ends the round directly, since this test needs the screen and not a score.
        Controller.OnGameOver();
        host.Step();

        Assert.Equal("Best 950", SceneManager.Find(Level2Button + "/Best")!.GetComponent<Text>()!.Value);
        Assert.True(SceneManager.Find(Level2Button + "/InPlay") is null, "level 2 is marked but level 1 is in play");
        Assert.True(SceneManager.Find("Canvas/GameOver/OldLevels/Group0/Unlocked/Level0/InPlay")?.ActiveInHierarchy);
        Assert.Equal(string.Empty, SceneManager.Find("Canvas/GameOver/OldLevels/Group0/Unlocked/Level0/Best")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The first two texts cannot be used as a whole, so level 2's best is lost as well, even where
    /// 1200 can be read in the text. In the last two only the entry for level 0 is bad, and level 2
    /// keeps its 1200.
    /// </summary>
    [Theory]
    [InlineData("{\"0\": 500, \"2\": 1200", null, "is not valid JSON")]
    [InlineData("[500]", null, "must hold one JSON object")]
    [InlineData("{\"0\": \"lots\", \"2\": 1200}", 1200, "the best of level \"0\" is damaged (\"lots\")")]
    [InlineData("{\"0\": -4, \"2\": 1200}", 1200, "the best of level \"0\" is damaged (-4)")]
    public void A_damaged_best_is_named_in_the_log_then_starts_afresh(string text, int? level2Best, string said)
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, LevelBests.FileName);
        File.WriteAllText(path, text);

        LevelBests bests = LevelBests.Load(game.DataPath);

        string line = Assert.Single(game.Errors);
        Assert.Contains(path, line);
        Assert.Contains(said, line);
        Assert.Null(bests.Best(0));
        Assert.Equal(level2Best, bests.Best(2));
        bool wholeFile = level2Best is null;
        // Only a file that is unusable as a whole is kept under the damaged suffix, with its text
        // unchanged; a single bad entry leaves no such copy.
        Assert.Equal(wholeFile, File.Exists(path + LevelBests.DamagedSuffix));
        if (wholeFile)
        {
            Assert.Equal(text, File.ReadAllText(path + LevelBests.DamagedSuffix));
        }

        // With the damaged value dropped, level 0 has no best, so 300 counts as one. Loading again
        // shows that saving it did not disturb level 2's entry.
        Assert.True(bests.Record(0, 300));
        LevelBests again = LevelBests.Load(game.DataPath);
        Assert.Equal(300, again.Best(0));
        Assert.Equal(level2Best, again.Best(2));
    }
}
