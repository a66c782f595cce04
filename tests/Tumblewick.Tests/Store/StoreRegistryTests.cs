/*
 * Checks the catalogue that StoreRegistry holds in static state and the ownership flags it keeps
 * in the store. Row and price lookups need Init first and match names exactly, while the ownership
 * calls work on any name and need no catalogue. Each test begins with a new GameFixture, and the
 * flags are read back through its store to see the keys really used.
 */
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests.Store;

public sealed class StoreRegistryTests
{
    /// <summary>
    /// The digit in a name is not its row: Ragdoll1 is row 3. The store name and the template name
    /// can also differ, as in row 0, and the shown name is separate again.
    /// </summary>
    [Theory]
    [InlineData(0, "Ragdoll", "Ragdoll0", 0, "Ragdoll")]
    [InlineData(1, "Stickman", "Stickman", 6, "Stickman")]
    [InlineData(2, "Ragdoll2", "Ragdoll2", 10, "Bouncer")]
    [InlineData(3, "Ragdoll1", "Ragdoll1", 15, "Heavy")]
    [InlineData(4, "Ragdoll3", "Ragdoll3", 19, "Tall")]
    public void Init_builds_the_five_rows_in_order(int row, string storeName, string templateName, int price, string shown)
    {
        using var game = new GameFixture();
        StoreRegistry.Init();
        Assert.Equal(5, StoreRegistry.RagdollsInfo.Count);
        Assert.Equal(new RagdollInfo(storeName, templateName, price, shown), StoreRegistry.RagdollsInfo[row]);
        Assert.Equal(row, StoreRegistry.GetRagdollNumber(storeName));
        Assert.Equal(price, StoreRegistry.GetRagdollPrice(storeName));
    }

    /// <summary>
    /// Case and a trailing space both matter, and Ragdoll0 fails because it is a template name, not
    /// a store name.
    /// </summary>
    [Theory]
    [InlineData("ragdoll")]
    [InlineData("RAGDOLL1")]
    [InlineData("Ragdoll0")]
    [InlineData("Ragdoll ")]
    [InlineData("")]
    [InlineData("Ragdoll4")]
    public void A_name_no_row_carries_exactly_gives_minus_one(string name)
    {
        using var game = new GameFixture();
        StoreRegistry.Init();
        Assert.Equal(-1, StoreRegistry.GetRagdollNumber(name));
        // A price of -1 can't be mistaken for a free figure, since Ragdoll really costs 0.
        Assert.Equal(-1, StoreRegistry.GetRagdollPrice(name));
    }

    [Fact]
    public void Init_twice_replaces_the_list_with_an_equal_one()
    {
        using var game = new GameFixture();
        StoreRegistry.Init();
        IReadOnlyList<RagdollInfo> first = StoreRegistry.RagdollsInfo;
        StoreRegistry.Init();
        // The count guards against a second Init that appends: if both references were one list
        // grown to ten rows, the comparison below would still pass.
        Assert.Equal(5, StoreRegistry.RagdollsInfo.Count);
        Assert.Equal(first, StoreRegistry.RagdollsInfo);
    }

    [Fact]
    public void Before_Init_there_is_no_catalogue_and_lookups_say_so()
    {
        using var game = new GameFixture();
        // Holds only if no catalogue from an earlier test is left in the static registry when this
        // one starts.
        Assert.Null(StoreRegistry.RagdollsInfo);
        var e = Assert.Throws<InvalidOperationException>(() => StoreRegistry.GetRagdollNumber("Ragdoll"));
        Assert.Contains("StoreRegistry.Init", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_purchase_stores_1_under_the_bare_name_and_touches_no_coins()
    {
        using var game = new GameFixture();
        GameModel.Init();
        StoreRegistry.Init();
        GameModel.Coins.SetInt(3);
        GameModel.RagdollNumber.SetInt(0);
        Assert.False(StoreRegistry.IsRagdollPurchased("Stickman"));

        StoreRegistry.PurchaseRagdoll("Stickman");

        Assert.Equal(1, game.Store.GetInt("Stickman", -1));
        Assert.True(StoreRegistry.IsRagdollPurchased("Stickman"));
        // The registry writes the flag alone; taking the coins and changing the selection are left
        // to the controller's buy action.
        Assert.Equal(3, GameModel.Coins.GetInt());
        Assert.Equal(0, GameModel.RagdollNumber.GetInt());
        // The flag's key is the name itself, without a prefix like the one the coin balance has.
        Assert.False(game.Store.HasKey("BOOL_PREFSStickman"));
    }

    [Fact]
    public void Ownership_is_whatever_flag_is_stored_under_the_name_in_or_out_of_the_catalogue()
    {
        using var game = new GameFixture();
        // Init hasn't run here, so storing a flag can't depend on the catalogue.
        StoreRegistry.PurchaseRagdoll("NotAFigure");
        Assert.True(StoreRegistry.IsRagdollPurchased("NotAFigure"));
        // Only a stored 1 means owned; 2 doesn't, though it isn't zero.
        game.Store.SetInt("Ragdoll1", 2);
        Assert.False(StoreRegistry.IsRagdollPurchased("Ragdoll1"));
        Assert.False(StoreRegistry.IsRagdollPurchased("ragdoll1"));
    }
}
