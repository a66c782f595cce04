/*
 * Checks that the shop follows the figure catalogue's data. One test adds a sixth record to a copy
 * of the resources, runs the game headless to its game-over screen and buys the new figure there.
 * The other hands damaged JSON straight to FigureCatalogue.Parse and expects an error that starts
 * with the file and, where there is one, the faulty entry.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Store;

public sealed class FigureShelfTests
{
    [Fact]
    public void A_sixth_figure_record_makes_its_shop_row_and_the_five_keep_their_places()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // The edited copy must become the root before StartGame, or the shop would be built from
        // the unedited records. The new record reuses the Ragdoll0 template, so it needs no model
        // of its own.
        Resources.Root = GameSceneDriver.CopyResources(game, "Catalogue/Figures", GameSceneDriver.EditJson(static catalogue =>
            catalogue["figures"]!.AsArray().Add(JsonNode.Parse("""{ "key": "Ragdoll4", "template": "Ragdoll0", "price": 25, "name": "Twin" }"""))));
        game.Store.SetInt("INT_PREFSCoins", 30);
        HeadlessHost host = GameSceneDriver.StartGame();
        GameSceneDriver.Controller.OnGameOver();
        host.Step();

        // Catalogue order, which isn't the order of the digits: Ragdoll2 stands before Ragdoll1.
        // The added record comes last.
        string[] keys = ["Ragdoll", "Stickman", "Ragdoll2", "Ragdoll1", "Ragdoll3", "Ragdoll4"];
        for (int i = 0; i < keys.Length; i++)
        {
            GameObject row = SceneManager.Find($"Canvas/GameOver/Shop/{keys[i]}Button")!;
            // Six rows 280 apart are centred on zero: row 0 sits at -2.5 * 280 = -700 and row 5 at
            // 700.
            Assert.Equal(new Vector2((i - 2.5f) * 280f, -55f), row.GetComponent<RectTransform>()!.AnchoredPosition);
        }

        Assert.Equal("Twin", SceneManager.Find("Canvas/GameOver/Shop/Ragdoll4Button/Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("25", SceneManager.Find("Canvas/GameOver/Shop/Ragdoll4Button/Buy/Price")!.GetComponent<Text>()!.Value);

        HeadlessHost.Click("Canvas/GameOver/Shop/Ragdoll4Button/Buy");
        host.Step();
        Assert.True(StoreRegistry.IsRagdollPurchased("Ragdoll4"));
        // The selection is stored as a row index from 0, so the sixth figure is 5. The next 5 is
        // the balance, 30 - 25.
        Assert.Equal(5, GameModel.RagdollNumber.GetInt());
        Assert.Equal(5, game.Store.GetInt("INT_PREFSCoins", 0));
    }

    [Theory]
    [InlineData("""{ "figures": [] }""", "Catalogue/Figures.json: lists no figure")]
    [InlineData("""{ "figures": [ { "key": "A", "template": "T", "name": "N" } ] }""", "Catalogue/Figures.json: field \"figures[0]\": expected \"price\"")]
    [InlineData("""{ "figures": [ { "key": "A", "template": "", "price": 1, "name": "N" } ] }""", "Catalogue/Figures.json: field \"figures[0]\": expected a non-empty string \"template\"")]
    public void A_broken_figure_catalogue_names_the_entry(string text, string message)
    {
        var error = Assert.Throws<SceneLoadException>(() => FigureCatalogue.Parse(text));
        // Only the start of the message is fixed; the parser may add detail after it.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }
}
