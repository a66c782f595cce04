/*
 * Drives the round's screen through GameModel's static state and events and reads the results off
 * the widgets of a TestView. Each test creates a GameFixture and then calls View, which
 * initialises GameModel, builds the view inside a loaded test scene and steps the host once; state
 * is changed only after that. Handlers reaches into GameModel by reflection, so the subscription
 * test also depends on member names there.
 */
using System.Numerics;
using System.Reflection;
using Tumblewick.Platform.Content;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

public sealed class GameViewTests
{
    /// <summary>
    /// The width is 0.18 times the fill held to 0..1, so 0.5 gives 0.09 and 1.02 still gives 0.18.
    /// Green is one minus the fill and goes on past full: 1.02 gives -0.02, while -0.03 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.09f, 0.5f)]
    [InlineData(1.02f, 0.18f, -0.02f)]
    [InlineData(-0.03f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0.18f, 0f)]
    public void The_power_bar_width_follows_the_fill_up_to_full_and_its_colour_goes_from_yellow_to_red(float percent, float width, float green)
    {
        using var game = new GameFixture();
        TestView view = View(game);

        view.View.SetForceBarPercent(percent);

        Vector3 scale = view.ForceBar.LocalScale;
        Assert.Equal(width, scale.X, 5);
        Assert.Equal((0.7f, 0f), (scale.Y, scale.Z));
        Color c = view.ForceImage.Color;
        Assert.Equal((1f, 0f, 1f), (c.R, c.B, c.A));
        Assert.Equal(green, c.G, 5);
    }

    [Fact]
    public void The_score_reads_SCORE_and_the_number_and_follows_it()
    {
        using var game = new GameFixture();
        TestView view = View(game);

        GameModel.Score = 1234;
        view.View.UpdateScore();
        Assert.Equal("SCORE: 1234", view.Score.Value);

        // The second value shows that the text is replaced on each call and not added to or set
        // just once.
        GameModel.Score = 1240;
        view.View.UpdateScore();
        Assert.Equal("SCORE: 1240", view.Score.Value);
    }

    [Theory]
    [InlineData("coin,star", "star")]
    [InlineData("star,coin", "coin")]
    [InlineData("coin,star,coin", "coin")]
    [InlineData("star,crazy", "crazy")]
    public void Only_the_last_notice_shows(string events, string shown)
    {
        using var game = new GameFixture();
        TestView view = View(game);
        // All three start hidden, so a notice seen at the end can only have come from the events
        // raised below.
        view.CoinNotice.SetActive(false);
        view.StarNotice.SetActive(false);
        view.CrazyNotice.SetActive(false);

        foreach (string e in events.Split(','))
        {
            // Any word other than coin or star raises the runaway event, so a misspelt case would
            // run as "crazy".
            Action raise = e switch
            {
                "coin" => GameModel.InvokeOnCollectCoin,
                "star" => GameModel.InvokeOnCollectStar,
                _ => GameModel.InvokeOnCrazyRagdoll,
            };
            raise();
        }

        Assert.Equal((shown == "coin", shown == "star"), (view.CoinNotice.ActiveSelf, view.StarNotice.ActiveSelf));
        Assert.Equal(shown == "crazy", view.CrazyNotice.ActiveSelf);
    }

    [Fact]
    public void The_runaway_notice_stays_until_the_next_screen_change()
    {
        using var game = new GameFixture();
        TestView view = View(game);
        view.CrazyNotice.SetActive(false);

        GameModel.InvokeOnCrazyRagdoll();
        // The frames give a timed hide the chance to run before the notice is checked.
        game.Host.Run(10);
        Assert.True(view.CrazyNotice.ActiveSelf);

        view.View.SetUIFalling();
        Assert.False(view.CrazyNotice.ActiveSelf);
        Assert.True(view.Fall.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_over_screen_hides_the_round_readouts_shows_the_balance_and_one_level_panel(bool showNewLevels)
    {
        using var game = new GameFixture();
        TestView view = View(game);
        // The fall screen goes up first because the last assertion needs it showing to prove that
        // the game-over screen leaves it alone.
        view.View.SetUIFalling();
        GameModel.Coins.SetInt(42);
        GameModel.ShowNewLevels.SetBool(showNewLevels);

        view.View.SetUIGameOver();

        Assert.True(view.GameOver.ActiveSelf);
        Assert.Equal("42", view.CoinsGameOver.Value);
        Assert.All(new[] { view.CoinsGroup, view.StarsGroup, view.Score.GameObject, view.PrivacyButton }, o => Assert.False(o.ActiveSelf, $"{o.Name} still shown"));
        Assert.Equal((showNewLevels, !showNewLevels), (view.NewLevels.ActiveSelf, view.OldLevels.ActiveSelf));
        Assert.True(view.Fall.ActiveSelf, "the game-over screen hid the fall screen");
    }

    [Fact]
    public void Disabling_and_enabling_the_view_leaves_exactly_one_subscription_per_event()
    {
        using var game = new GameFixture();
        TestView view = View(game);
        string[] events = ["OnCollectStar", "OnCollectCoin", "OnCrazyRagdoll", "OnAds"];

        // Two rounds make a leftover or doubled subscription add up: the list must be empty after
        // each disable and hold one entry at the end.
        for (int i = 0; i < 2; i++)
        {
            view.Root.SetActive(false);
            Assert.All(events, e => Assert.Empty(Handlers(e)));
            view.Root.SetActive(true);
        }

        // Single rejects a second handler, and Same checks that the one left belongs to this view.
        Assert.All(events, e => Assert.Same(view.View, Assert.Single(Handlers(e)).Target));
    }

    private static TestView View(GameFixture game)
    {
        GameModel.Init();
        TestView? view = null;
        TestScene.Load(() => view = TestView.Build());
        game.Host.Step();
        return view!;
    }

    /// <summary>
    /// An event without subscribers is a null delegate, which comes back as an empty array so that
    /// callers can count it. An unknown name throws instead, otherwise a renamed event would pass
    /// as having no handlers.
    /// </summary>
    private static Delegate[] Handlers(string gameModelEvent)
    {
        // The events' handlers live in the model's part of the current context.
        object part = typeof(GameModel).GetProperty("S", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        FieldInfo field = part.GetType().GetField(gameModelEvent)
            ?? throw new InvalidOperationException($"GameModel has no event {gameModelEvent}");
        return (field.GetValue(part) as Delegate)?.GetInvocationList() ?? [];
    }
}
