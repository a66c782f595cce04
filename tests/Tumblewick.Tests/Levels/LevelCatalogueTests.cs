/*
 * Checks the grid of level buttons against the level catalogue that describes it. The first test
 * compares the places, texts and locks of the eight levels with fixed values, and the second adds
 * a ninth level to a copy of the resources and plays it from its button. Both set the star count
 * before starting the game, then end the round so that the grid is shown. The theory passes broken
 * catalogue text straight to LevelCatalogue.Parse and needs no running game.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Levels;

public sealed class LevelCatalogueTests
{
    [Fact]
    public void The_eight_buttons_keep_their_groups_texts_thresholds_and_places()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // Five stars open the groups that need 0 and 3 and leave those that need 8 and 14 locked,
        // so both states are seen in one run.
        game.Store.SetInt("INT_PREFSStars", 5);
        HeadlessHost host = GameSceneDriver.StartGame();
        GameSceneDriver.Controller.OnGameOver();
        host.Step();

        // Both arrays are indexed by group, and a group holds two levels. Level 5, for example, is
        // in group 5 / 2 = 2: it needs 8 stars, its group stands at x = 185, and being odd it is
        // the lower button at y = -70.
        int[] minStars = [0, 3, 8, 14];
        float[] groupX = [-555, -185, 185, 555];
        for (int level = 0; level < 8; level++)
        {
            string button = $"{GameSceneDriver.OldLevels}/Group{level / 2}/Unlocked/Level{level}";
            Assert.Equal(button, LevelGrid.ButtonPath(level));
            GameObject group = SceneManager.Find($"{GameSceneDriver.OldLevels}/Group{level / 2}")!;
            Assert.Equal(new Vector2(groupX[level / 2], 0), group.GetComponent<RectTransform>()!.AnchoredPosition);
            Assert.Equal($"{minStars[level / 2]} stars to open", Inside(group, "Locked/Need").GetComponent<Text>()!.Value);
            // A button that is not found and one that is found but inactive both count as locked.
            Assert.Equal(5 >= minStars[level / 2], SceneManager.Find(button)?.ActiveInHierarchy == true);
            // Reached from the group down, because the button's place and label are checked for
            // locked groups too.
            GameObject built = Inside(group, $"Unlocked/Level{level}");
            Assert.Equal(new Vector2(0, level % 2 == 0 ? 70 : -70), built.GetComponent<RectTransform>()!.AnchoredPosition);
            Assert.Equal($"Level {level + 1}", built.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        }

        // Level 3 is in group 1, which is open with five stars, so the click must select it.
        HeadlessHost.Click(LevelGrid.ButtonPath(3));
        host.Run(2);
        Assert.Equal(3, GameModel.LevelNumber.GetInt());
    }

    [Fact]
    public void A_ninth_level_file_and_its_catalogue_entry_give_it_a_button_in_its_own_group()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // The catalogue is edited in a copy of the resources, which gains a fifth group with a
        // single level.
        string root = GameSceneDriver.CopyResources(game, "Catalogue/Levels", GameSceneDriver.EditJson(static catalogue =>
            catalogue["groups"]!.AsArray().Add(JsonNode.Parse("""{ "minStars": 20, "levels": [ { "file": "Levels/Extra/Bonus", "name": "Bonus" } ] }"""))));
        Directory.CreateDirectory(Path.Combine(root, "Levels", "Extra"));
        // The bonus level is a copy of Level2, which is why the name of Level2's root object is
        // expected once it is played.
        File.Copy(Path.Combine(root, "Levels", "Level2.json"), Path.Combine(root, "Levels", "Extra", "Bonus.json"));
        // Set before the game starts, so that the catalogue and the levels are read from the copy.
        Resources.Root = root;
        game.Store.SetInt("INT_PREFSStars", 20);

        HeadlessHost host = GameSceneDriver.StartGame();
        GameSceneDriver.Controller.OnGameOver();
        host.Step();

        // Level numbers run on across groups: four groups of two take 0 to 7, so the first level
        // of Group4 is number 8.
        Assert.Equal("Canvas/GameOver/OldLevels/Group4/Unlocked/Level8", LevelGrid.ButtonPath(8));
        GameObject button = SceneManager.Find(LevelGrid.ButtonPath(8)) ?? throw new InvalidOperationException("the ninth level has no button");
        Assert.Equal("Bonus", button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("20 stars to open", Inside(SceneManager.Find("Canvas/GameOver/OldLevels/Group4")!, "Locked/Need").GetComponent<Text>()!.Value);
        // Groups stand 370 apart around the centre. Four of them end at 1.5 × 370 = 555, and five
        // end at 2 × 370 = 740.
        Assert.Equal(new Vector2(740, 0), SceneManager.Find("Canvas/GameOver/OldLevels/Group4")!.GetComponent<RectTransform>()!.AnchoredPosition);

        HeadlessHost.Click(LevelGrid.ButtonPath(8));
        host.Run(2);
        GameSceneDriver.WaitForRound(host);
        Assert.Equal(8, GameModel.LevelNumber.GetInt());
        Assert.Equal(Resources.Load("Levels/Level2").Instantiate().Name, GameSceneDriver.LevelName);
    }

    [Theory]
    [InlineData("{", "Catalogue/Levels.json: malformed JSON")]
    [InlineData("""{ "levels": [] }""", "Catalogue/Levels.json: expected an object with a \"groups\" array")]
    [InlineData("""{ "groups": [] }""", "Catalogue/Levels.json: lists no level")]
    [InlineData("""{ "groups": [ { "minStars": -1, "levels": [] } ] }""", "Catalogue/Levels.json: field \"groups[0]\": expected \"minStars\"")]
    [InlineData("""{ "groups": [ { "minStars": 0, "levels": [ { "file": "Levels/Level0", "name": "" } ] } ] }""",
        "Catalogue/Levels.json: field \"groups[0].levels[0]\": expected a non-empty string \"name\"")]
    [InlineData("""{ "groups": [ { "minStars": 0, "levels": [ { "name": "One" } ] } ] }""",
        "Catalogue/Levels.json: field \"groups[0].levels[0]\": expected a non-empty string \"file\"")]
    public void A_broken_catalogue_names_the_entry_at_fault(string text, string message)
    {
        var error = Assert.Throws<SceneLoadException>(() => LevelCatalogue.Parse(text));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>An object under <paramref name="root"/>, shown or not.</summary>
    private static GameObject Inside(GameObject root, string path)
    {
        // Goes down one child name at a time and throws at the first one missing, naming the whole
        // path asked for.
        Transform at = root.Transform;
        foreach (string name in path.Split('/'))
        {
            at = at.Find(name) ?? throw new InvalidOperationException($"{root.Name} has no {path}");
        }

        return at.GameObject;
    }
}
