/*
 * Plays custom levels in a headless game and checks what they leave behind. The first test plays
 * and restarts a round, comparing the built-in progress and the bytes of prefs.db before and after
 * it. The second brings the same level in as a dropped file and as a pasted code, with a refused
 * code in between, and checks the levels folder, the alert and the menu's labels. Both start the
 * game through GameSceneDriver and advance it by stepping the host.
 */
using Tumblewick.Editor;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.UI;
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
        // The store is reopened before prefs.db is read, here and again at the end, so that both
        // byte arrays are taken in the same way.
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
        // Taken before the restart, since GameModel.level is asked again after it: one coin
        // collected in the first round, and one still to collect in the second.
        int collected = GameModel.level!.CoinsAmountCollected;
        int score = GameModel.Score;
        GameSceneDriver.Controller.OnButtonRestart();
        host.Step();
        GameSceneDriver.WaitForRound(host);

        Assert.Equal(1, collected);
        Assert.Equal(1, GameModel.level!.CoinsAmountTotal - GameModel.level.CoinsAmountCollected);
        // A score of 0 is expected to leave no best at all, not a best of 0.
        Assert.Equal(score > 0 ? score : null, CustomLevelBests.Current.Best("tiny"));
        Assert.Equal(builtInBest, LevelBests.Current.Best(levelBefore));
        game.ReopenStore();
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(levelBefore, GameModel.LevelNumber.GetInt());
    }

    [Fact]
    public void Dropped_files_and_pasted_codes_are_kept_in_levels_and_played_and_refused_ones_change_nothing()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = GameSceneDriver.StartGame();
        string levels = Path.Combine(game.DataPath, "levels");
        string outside = Path.Combine(game.DataPath, "shared.json");
        File.WriteAllBytes(outside, TinyLevel.Bytes);

        FileDrop.Drop([outside]);
        host.Step();
        host.Step();
        GameSceneDriver.WaitForRound(host);
        Assert.Equal("Tiny", GameSceneDriver.LevelName);
        // The dropped file itself lies beside the levels folder, so the single entry here is the
        // copy, named after the level and not after "shared.json".
        Assert.Equal([Path.Combine(levels, "tiny.json")], Directory.GetFiles(levels));

        CustomLevelsMenu menu = SceneManager.FindObjectOfType<CustomLevelsMenu>()!;
        // 4000 is over the limit of 1000 for Width, so the code decodes but the level in it is
        // refused.
        menu.PasteCode(LevelCode.Encode(TinyLevel.With("\"Width\": 4", "\"Width\": 4000")));
        var alert = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.StartsWith("the pasted code: object \"Tiny/Floor\", component CubePrimitive, field \"Width\"", alert.Message, StringComparison.Ordinal);
        alert.Press();

        menu.PasteCode(LevelCode.Encode(TinyLevel.Bytes));
        host.Step();
        GameSceneDriver.WaitForRound(host);
        // Pasting bytes that are already kept leaves one file, with no second copy under another
        // name.
        Assert.Equal([Path.Combine(levels, "tiny.json")], Directory.GetFiles(levels));
        Assert.True(CustomPlay.IsActive);

        // The menu is looked up again because a new round has started since the last lookup.
        SceneManager.FindObjectOfType<CustomLevelsMenu>()!.OnButtonOpen();
        var panel = SceneManager.FindObjectOfType<CustomLevelsMenu>()!.Menu!;
        // The dashes stand for bests that do not exist: the level states none, and no round of it
        // has ended here.
        Assert.Equal(["Tiny by Ann: author's best –, your best –", CustomLevelsMenu.PasteLabel, CustomLevelsMenu.CopyLabel, CustomLevelsMenu.BackLabel],
            Enumerable.Range(0, panel.Count).Select(panel.LabelOf));
    }
}
