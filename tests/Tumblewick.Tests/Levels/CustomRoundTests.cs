using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Results;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Levels;

public sealed class CustomRoundTests
{
    [Fact]
    public void A_custom_round_leaves_prefs_db_byte_identical_and_keeps_its_pickups_and_best_to_itself()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = GameSceneDriver.StartGame();
        int levelBefore = GameModel.LevelNumber.GetInt();
        int? builtInBest = LevelBests.Current.Best(levelBefore);
        game.ReopenStore();
        string prefs = Path.Combine(game.DataPath, "prefs.db");
        byte[] before = File.ReadAllBytes(prefs);

        CustomLevel tiny = LevelFile.Read("tiny.json", TinyLevel.Bytes);
        GameSceneDriver.Controller.PlayCustom(tiny, "tiny");
        host.Step();
        GameSceneDriver.WaitForRound(host);
        Assert.Equal("Tiny", GameSceneDriver.LevelName);
        GameSceneDriver.AimStraightAhead(host);
        GameSceneDriver.LaunchAt(host, 0.4f);

        // The figure touches the coin, whatever way the launch went.
        SceneManager.FindObjectOfType<GameCoin>()!.OnTriggerEnter(GameSceneDriver.MainBody.GetComponent<Collider>()!);
        Assert.True(host.RunUntil(static () => GameSceneDriver.Controller.IsRoundOver, 30f), "the custom round never ended");
        int collected = GameModel.level!.CoinsAmountCollected;
        int score = GameModel.Score;
        GameSceneDriver.Controller.OnButtonRestart();
        host.Step();
        GameSceneDriver.WaitForRound(host);

        Assert.Equal(1, collected);
        Assert.Equal(1, GameModel.level!.CoinsAmountTotal - GameModel.level.CoinsAmountCollected);
        Assert.Equal(score > 0 ? score : null, CustomLevelBests.Current.Best("tiny"));
        Assert.Equal(builtInBest, LevelBests.Current.Best(levelBefore));
        game.ReopenStore();
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(levelBefore, GameModel.LevelNumber.GetInt());
    }
}
