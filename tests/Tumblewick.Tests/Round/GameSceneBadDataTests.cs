/*
 * Puts a bad selection or a damaged resource file in place, starts the game headlessly and checks
 * what it plays instead. The tests share one order: make the fixture, install the game, do the
 * damage, then call StartGame, since damage done after the round is built would go unseen. A
 * stored number that names nothing is overwritten with 0. A file that fails to load also gives the
 * first level or figure plus a notice, but only the level's selection is reset to 0, while the
 * figure's stays.
 */
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>A damaged store or level file on the real "Game" scene: the round still starts, on the first level and figure.</summary>
public sealed class GameSceneBadDataTests
{
    [Theory]
    [InlineData("LevelNumber", 99)]
    [InlineData("LevelNumber", 8)]
    [InlineData("LevelNumber", -1)]
    [InlineData("RagdollNumber", 7)]
    [InlineData("RagdollNumber", 5)]
    [InlineData("RagdollNumber", -1)]
    public void A_stored_selection_naming_nothing_plays_level_0_with_the_first_figure_writes_0_back_and_logs_one_line(string name, int stored)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        game.Store.SetInt(IntPrefs.INT_PREFS + name, stored);
        StartGame();

        Assert.Equal("Level0", LevelName);
        Assert.Equal("Ragdoll0", Controller.Ragdoll!.GameObject.Name);
        Assert.Equal(Direction, Controller.Phase);
        // The int.MinValue default makes a deleted key fail here: the 0 must really have been
        // written back, not merely read as a default.
        Assert.Equal(0, game.Store.GetInt(IntPrefs.INT_PREFS + name, int.MinValue));
        string value = stored.ToString(CultureInfo.InvariantCulture);
        // A warning or worse counts only if it holds both the number, such as 99, and the word
        // "stored", so unrelated lines that happen to contain an 8 don't break the count.
        Assert.Single(game.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(value, StringComparison.Ordinal) && l.Text.Contains("stored", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("unknown component")]
    [InlineData("missing")]
    public void A_level_file_that_cannot_be_loaded_plays_Level0_with_an_error_line_and_a_notice(string damage)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // The damage goes into a copy under the fixture's data folder. Half the text leaves JSON
        // that ends before its closing brackets, and null makes CopyResources delete the file.
        Resources.Root = CopyResources(game, "Levels/Level3", text => damage switch
        {
            "cut short" => text[..(text.Length / 2)],
            "unknown component" => text.Replace("\"LevelSettings\"", "\"NoSuchComponent\"", StringComparison.Ordinal),
            _ => null,
        });
        game.Store.SetInt(IntPrefs.INT_PREFS + "LevelNumber", 3);
        StartGame();

        Assert.Equal("Level0", LevelName);
        Assert.Single(game.Errors, e => e.Contains("Level3", StringComparison.Ordinal) || e.Contains("level 3", StringComparison.Ordinal));
        Assert.True(ModalLayer.Count > 0, "no notice told the player the level was replaced");

        // Level 0 in play: its pickups must be kept under level 0's keys, not level 3's.
        Assert.Equal(0, game.Store.GetInt(IntPrefs.INT_PREFS + "LevelNumber", -1));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("unknown component")]
    [InlineData("missing")]
    public void A_figure_file_that_cannot_be_loaded_plays_the_first_figure_with_an_error_line_and_a_notice(string damage)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Resources.Root = CopyResources(game, "Ragdolls/Stickman", text => damage switch
        {
            "cut short" => text[..(text.Length / 2)],
            "unknown component" => text.Replace("\"RagdollController\"", "\"NoSuchComponent\"", StringComparison.Ordinal),
            _ => null,
        });
        // Row 1 is the figure loaded from Ragdolls/Stickman. Row 0 would not do, because the
        // fallback could not be told from the selection.
        game.Store.SetInt(IntPrefs.INT_PREFS + "RagdollNumber", 1);
        StartGame();

        Assert.Equal("Ragdoll0", Controller.Ragdoll!.GameObject.Name);
        Assert.Single(game.Errors, e => e.Contains("Stickman", StringComparison.Ordinal));
        AlertModal notice = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Contains("Stickman", notice.Message, StringComparison.Ordinal);

        // The selection stays, so a mended file is played again.
        Assert.Equal(1, game.Store.GetInt(IntPrefs.INT_PREFS + "RagdollNumber", -1));
    }
}
