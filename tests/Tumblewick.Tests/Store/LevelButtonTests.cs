/*
 * Checks the parts of the level menu that depend on stored progress: the coin label, the star
 * icons and the lock on a group of levels. Each test puts flags or a star count in place, builds
 * the component inside TestScene.Load with its fields set by name, and then reads what it shows.
 * Store writes the flags from a compact text, and Group builds the locked and unlocked objects
 * with the gate that switches them.
 */
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Store;

public sealed class LevelButtonTests
{
    private static readonly Sprite On = new("StarOn", new Texture("on", 1, 1));
    private static readonly Sprite Off = new("StarOff", new Texture("off", 1, 1));

    /// <summary>
    /// A key holds the level and then the coin index. In the last case only GAME_COIN3_4 counts:
    /// the others hold 2 or 0, belong to level 2, or have index 5 when five coins end at index 4.
    /// With a total of 0, even a set flag isn't counted.
    /// </summary>
    [Theory]
    [InlineData(5, "GAME_COIN3_0=1 GAME_COIN3_3=1", "2/5")]
    [InlineData(5, "", "0/5")]
    [InlineData(0, "GAME_COIN3_0=1", "0/0")]
    [InlineData(5, "GAME_COIN3_1=2 GAME_COIN3_2=0 GAME_COIN2_4=1 GAME_COIN3_5=1 GAME_COIN3_4=1", "1/5")]
    public void A_coin_label_counts_the_set_flags_of_its_level_up_to_its_coin_total(int coins, string stored, string label)
    {
        using var game = new GameFixture();
        Store(game, stored);
        Text? text = null;
        TestScene.Load(() =>
        {
            var level = TestScene.Object("Level3").AddComponent<LevelSettings>();
            // The entries stay null because the label needs only the array's length as its total.
            SceneFields.Set(level, "_coins", new GameObject?[coins]);
            text = TestScene.Text("Label");
            var button = TestScene.Object("Level3Button").AddComponent<CoinsOnLevelButton>();
            SceneFields.Set(button, "_levelNumber", 3);
            SceneFields.Set(button, "_levelSettings", level);
            SceneFields.Set(button, "_text", text);
        });

        Assert.Equal(label, text!.Value);
    }

    /// <summary>
    /// The icons show how many stars were collected, not which: star 2 alone lights the first icon.
    /// In the fourth case nothing counts, as the flags hold 2, lie past the three stars or belong
    /// to level 1.
    /// </summary>
    [Theory]
    [InlineData("GAME_STAR0_2=1", "on off off")]
    [InlineData("GAME_STAR0_0=1 GAME_STAR0_1=1 GAME_STAR0_2=1", "on on on")]
    [InlineData("", "off off off")]
    [InlineData("GAME_STAR0_1=2 GAME_STAR0_3=1 GAME_STAR1_0=1", "off off off")]
    [InlineData("GAME_STAR0_1=1 GAME_STAR0_2=1", "on on off")]
    public void The_first_stars_are_lit_one_for_each_star_collected_in_the_level(string stored, string lit)
    {
        using var game = new GameFixture();
        Store(game, stored);
        Image[] icons = [];
        TestScene.Load(() =>
        {
            icons = Enumerable.Range(0, 3).Select(i => TestScene.Image("Star" + i)).ToArray();
            var button = TestScene.Object("Level0Button").AddComponent<StarsOnLevelButton>();
            SceneFields.Set(button, "_spriteOn", On);
            SceneFields.Set(button, "_spriteOff", Off);
            SceneFields.Set(button, "_stars", icons);
            SceneFields.Set(button, "_levelNumber", 0);
        });

        // "none" marks an icon that holds neither sprite, so one the button never touched fails
        // the test instead of passing as off.
        Assert.Equal(lit, string.Join(' ', icons.Select(i => i.Sprite == On ? "on" : i.Sprite == Off ? "off" : "none")));
    }

    /// <summary>
    /// The threshold is inclusive: 10 stars of 10 open the group, 9 don't, and 0 of 0 do. A
    /// negative count opens it too.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(9, 10, false)]
    [InlineData(11, 10, true)]
    [InlineData(0, 0, true)]

    // Stars only grow, so a negative count wrapped past the maximum in an older version.
    [InlineData(int.MinValue, 10, true)]
    [InlineData(-1, 10, true)]
    public void A_level_group_unlocks_at_exactly_its_star_threshold(int stars, int minStars, bool unlocked)
    {
        using var game = new GameFixture();
        GameModel.Init();
        // The count has to be set before the group is built, because the gate decides when it is
        // shown and doesn't follow later changes.
        GameModel.Stars.SetInt(stars);

        Group group = Group.Build(minStars);

        Assert.Equal((!unlocked, unlocked), (group.Locked.ActiveSelf, group.Unlocked.ActiveSelf));
        Assert.Equal("Collect more stars!", group.Hint.Value);
    }

    [Fact]
    public void A_level_group_shown_before_the_game_model_exists_stays_locked_until_shown_again()
    {
        using var game = new GameFixture();
        // Written under the raw key because no model exists yet. With 30 stars against a threshold
        // of 10, only the missing model can keep the group locked.
        game.Store.SetInt("INT_PREFSStars", 30);

        Group group = Group.Build(10);
        Assert.Equal((true, false), (group.Locked.ActiveSelf, group.Unlocked.ActiveSelf));

        GameModel.Init();
        Assert.True(group.Locked.ActiveSelf, "the group unlocked without being shown again");
        // Init alone doesn't reach a group already on screen; hiding and showing its root makes
        // the gate decide again.
        group.Root.SetActive(false);
        group.Root.SetActive(true);
        Assert.Equal((false, true), (group.Locked.ActiveSelf, group.Unlocked.ActiveSelf));
    }

    private static void Store(GameFixture game, string stored)
    {
        // Dropping empty entries lets "" mean that nothing is stored; otherwise its single blank
        // entry would have no value after the split and kv[1] would throw.
        foreach (string pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=');
            game.Store.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private sealed record Group(GameObject Root, GameObject Locked, GameObject Unlocked, Text Hint)
    {
        public static Group Build(int minStars)
        {
            Group? group = null;
            // The callback fills the captured variable, so Load must have run it by the time it
            // returns; the null-forgiving return relies on that.
            TestScene.Load(() =>
            {
                GameObject root = TestScene.Object("LevelGroup");
                GameObject locked = TestScene.Object("Locked", root.Transform);
                GameObject unlocked = TestScene.Object("Unlocked", root.Transform);
                Text hint = TestScene.Text("Hint", locked.Transform);
                var gate = root.AddComponent<ShowHideLevelsIfStarsAmount>();
                SceneFields.Set(gate, "_locked", locked);
                SceneFields.Set(gate, "_unlocked", unlocked);
                SceneFields.Set(gate, "_minStars", minStars);
                SceneFields.Set(gate, "_textCollectMoreStars", hint);
                group = new Group(root, locked, unlocked, hint);
            });
            return group!;
        }
    }
}
