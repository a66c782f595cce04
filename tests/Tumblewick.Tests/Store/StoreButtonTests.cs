/*
 * Drives the store's figure buttons and checks what they show against the coins, the selected row
 * and the ownership flags. TestStore.Open initialises the model and the catalogue and builds the
 * named buttons, so flags that should affect the first display are stored before it. A click then
 * goes through the button to the controller, and the tests read the stored values, the button
 * states, the alert layer and the log.
 */
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests.Store;

public sealed class StoreButtonTests
{
    /// <summary>
    /// Selection outranks ownership: Stickman is row 1, so a selected row of 1 shows "selected"
    /// even with no flag stored.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "buy")]
    [InlineData(true, 0, "select")]
    [InlineData(true, 1, "selected")]
    [InlineData(false, 1, "selected")]
    public void A_store_button_shows_exactly_one_of_buy_select_and_selected(bool owned, int selectedRow, string shows)
    {
        using var game = new GameFixture();
        if (owned)
        {
            game.Store.SetInt("Stickman", 1);
        }

        game.Store.SetInt("INT_PREFSRagdollNumber", selectedRow);

        TestStore store = TestStore.Open("Stickman");

        Assert.Equal(shows, store["Stickman"].Shows);
        Assert.Equal("6", store["Stickman"].Price.Value);
        Assert.Contains(game.Lines, l => l.Text == "IsRagdollPurchased = Stickman = " + (owned ? "True" : "False"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_selects_the_figure_and_the_buttons_follow()
    {
        using var game = new GameFixture();
        // Ragdoll must be owned here, or it would fall back to "buy" instead of "select" when it
        // loses the selection.
        game.Store.SetInt("Ragdoll", 1);
        TestStore store = TestStore.Open("Ragdoll", "Stickman");
        // Stickman costs 6, so this tests the boundary: an equal balance is enough and ends at 0.
        GameModel.Coins.SetInt(6);
        // No row has been stored, so the selection reads as 0, which is Ragdoll.
        Assert.Equal(("selected", "buy"), (store["Ragdoll"].Shows, store["Stickman"].Shows));

        store["Stickman"].Button.OnClick();

        Assert.Equal(0, GameModel.Coins.GetInt());
        Assert.Equal(1, GameModel.RagdollNumber.GetInt());
        Assert.True(StoreRegistry.IsRagdollPurchased("Stickman"));
        Assert.Equal(("select", "selected"), (store["Ragdoll"].Shows, store["Stickman"].Shows));
        Assert.Equal("0", store.View.CoinsGameOver.Value);
        Assert.Null(ModalLayer.Top);
    }

    [Fact]
    public void Too_few_coins_shows_Not_Enough_Coins_and_changes_nothing()
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Ragdoll", "Stickman");
        // One coin short of the price.
        GameModel.Coins.SetInt(5);
        // Building the store logs the same ownership line, so the log is emptied to prove that the
        // click asks again.
        game.Lines.Clear();

        store["Stickman"].Button.OnClick();

        AlertModal alert = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Equal(("Tumblewick", "Not Enough Coins!", "Ok!"), (alert.Title, alert.Message, alert.ButtonLabel));
        Assert.Equal((5, 0), (GameModel.Coins.GetInt(), GameModel.RagdollNumber.GetInt()));
        Assert.False(game.Store.HasKey("Stickman"));
        Assert.Contains(game.Lines, l => l.Text == "IsRagdollPurchased = Stickman = False");
        Assert.Equal("buy", store["Stickman"].Shows);
    }

    [Fact]
    public void Choosing_an_owned_figure_changes_only_the_selection()
    {
        using var game = new GameFixture();
        game.Store.SetInt("Ragdoll1", 1);
        TestStore store = TestStore.Open("Ragdoll", "Ragdoll1");
        GameModel.Coins.SetInt(3);

        store["Ragdoll1"].Button.OnClick();

        // The first 3 is the untouched balance; the second is the row of Ragdoll1, which stands
        // fourth in the catalogue despite its name.
        Assert.Equal((3, 3), (GameModel.Coins.GetInt(), GameModel.RagdollNumber.GetInt()));
        // Ragdoll was never flagged as owned, so it returns to "buy" once it is no longer
        // selected.
        Assert.Equal(("buy", "selected"), (store["Ragdoll"].Shows, store["Ragdoll1"].Shows));
    }

    [Fact]
    public void The_buy_or_select_line_names_the_figure_and_the_time_since_the_scene_loaded()
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Stickman");
        // Thirty steps should read as half a second, 60 to the second.
        game.Host.Run(30);

        store.Controller.OnButtonBuySelectRagdoll("Stickman");

        string line = Assert.Single(game.Lines, l => l.Text.StartsWith("Buy Or Select Stickman", StringComparison.Ordinal)).Text;
        // Whatever follows the name must parse as a number on its own, with a point as the decimal
        // mark in any culture.
        float seconds = float.Parse(line["Buy Or Select Stickman".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0.5f, seconds, 2);
    }
}
