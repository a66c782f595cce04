/*
 * Follows a purchase through its three records: the coin balance, the selected row and the
 * ownership flag under the figure's name. The tests buy through the button or the controller
 * action. Where persistence matters they reopen the store before reading, so that values held only
 * in memory can't satisfy them. StoreFaults makes the writes of one chosen key fail, to show that
 * the other records don't change alone.
 */
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Store;

/// <summary>What a purchase leaves in the store: all of it, or nothing.</summary>
public sealed class PurchaseRecordTests
{
    /// <summary>
    /// The names are a near miss, a wrong case, an empty string and a key the store already uses
    /// for the balance.
    /// </summary>
    [Theory]
    [InlineData("Stickmen")]
    [InlineData("stickman")]
    [InlineData("")]
    [InlineData("INT_PREFSCoins")]
    public void A_name_not_in_the_catalogue_changes_nothing_and_logs_one_line(string name)
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Ragdoll");
        GameModel.Coins.SetInt(50);
        GameModel.RagdollNumber.SetInt(0);
        // Clears what the setup logged, so the single warning expected below comes from this call.
        game.Lines.Clear();

        store.Controller.OnButtonBuySelectRagdoll(name);

        Assert.Equal((50, 0), (GameModel.Coins.GetInt(), GameModel.RagdollNumber.GetInt()));
        // INT_PREFSCoins exists already, as it holds the balance; for that name the unchanged 50
        // is the proof instead.
        if (name != "INT_PREFSCoins")
        {
            Assert.False(game.Store.HasKey(name), $"a flag was stored under \"{name}\"");
        }

        Assert.Null(ModalLayer.Top);
        string warning = Assert.Single(game.Warnings);
        Assert.Contains("\"" + name + "\"", warning, StringComparison.Ordinal);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_purchase_is_all_there_when_the_store_is_opened_again()
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Stickman");
        GameModel.Coins.SetInt(8);

        store["Stickman"].Button.OnClick();
        game.ReopenStore();

        // 8 coins less the price of 6 leave 2, Stickman is row 1, and its flag is 1. The default
        // of -1 would expose a missing flag.
        Assert.Equal((2, 1, 1), (GameModel.Coins.GetInt(), GameModel.RagdollNumber.GetInt(), game.Store.GetInt("Stickman", -1)));
    }

    [Theory]
    [InlineData("INT_PREFSRagdollNumber")]
    [InlineData("Stickman")]
    public void A_purchase_whose_write_fails_midway_leaves_nothing(string failingKey)
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Ragdoll", "Stickman");
        GameModel.Coins.SetInt(8);
        // The fault is set after the balance, so the 8 coins are stored normally and only the
        // purchase meets it.
        StoreFaults.FailWritesOf(game.Store, failingKey);

        Exception? thrown = Record.Exception(() => store["Stickman"].Button.OnClick());

        // The failure may be handled inside or escape as an IOException. Either way the next check
        // wants the failing key named, in the error log or in the exception's message.
        Assert.True(thrown is null or IOException, $"the failed purchase threw {thrown}");
        Assert.Contains(game.Errors.Concat(thrown is null ? [] : [thrown.Message]), e => e.Contains(failingKey, StringComparison.Ordinal));
        game.ReopenStore();
        Assert.Equal((8, 0), (GameModel.Coins.GetInt(), GameModel.RagdollNumber.GetInt()));
        Assert.False(game.Store.HasKey("Stickman"), "the figure was flagged as owned");
    }

    [Fact]
    public void A_purchase_that_fails_to_store_its_flag_shows_the_unchanged_balance()
    {
        using var game = new GameFixture();
        TestStore store = TestStore.Open("Ragdoll", "Stickman");
        GameModel.Coins.SetInt(8);
        StoreFaults.FailWritesOf(game.Store, "Stickman");

        store["Stickman"].Button.OnClick();

        // Read without reopening the store: the label on screen must also show 8, not the 2 that a
        // completed purchase would leave.
        Assert.Equal("8", store.View.CoinsGameOver.Value);
        Assert.Equal(("selected", "buy"), (store["Ragdoll"].Shows, store["Stickman"].Shows));
    }
}
