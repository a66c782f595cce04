/*
 * Checks the static GameModel: what Init resets, what it leaves alone, and how its four events
 * treat their subscribers. The state is shared by the whole process, so each test opens a
 * GameFixture before touching it. Handlers write into the _calls journal, and Take hands over the
 * entries and empties it, so each assertion sees only the calls since the last one. EventAccess
 * wraps one event chosen by name, which lets the same theory run against each of the four.
 */
using Tumblewick.State;

namespace Tumblewick.Tests.State;

public sealed class GameModelTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty
    /// every time.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// These names must match the cases in EventAccess.Of, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Events => new() { "OnCollectStar", "OnCollectCoin", "OnCrazyRagdoll", "OnAds" };

    [Fact]
    public void Before_the_first_Init_every_field_holds_its_zero_value()
    {
        // The nulls below depend on the fixture clearing what an earlier test's Init left in the
        // static fields.
        using var game = new GameFixture();
        Assert.Null(GameModel.Coins);
        Assert.Null(GameModel.Stars);
        Assert.Null(GameModel.LevelNumber);
        Assert.Null(GameModel.RagdollNumber);
        Assert.Null(GameModel.ShowNewLevels);
        Assert.Null(GameModel.ParticipateInAnalytics);
        Assert.Null(GameModel.AnalyticsDecisionTaken);
        Assert.Equal(0, GameModel.Score);
        Assert.False(GameModel.IsAmazon);
    }

    [Fact]
    public void Init_binds_zeroes_the_score_and_stores_false_in_ShowNewLevels_even_when_true_was_stored()
    {
        using var game = new GameFixture();
        game.Store.SetInt("BOOL_PREFSShowNewLevels", 1);
        game.Store.SetInt("INT_PREFSCoins", 6);
        // A score other than zero, so that the reset by Init can be seen.
        GameModel.Score = 420;

        GameModel.Init();

        Assert.Equal(0, GameModel.Score);
        Assert.False(GameModel.ShowNewLevels.GetBool());
        // The fallback of -1 tells a stored 0 from a missing key: Init must really have written
        // the flag.
        Assert.Equal(0, game.Store.GetInt("BOOL_PREFSShowNewLevels", -1));
        Assert.Equal(6, GameModel.Coins.GetInt());
        // Nothing was stored under this key, so the binding's own default of true shows through.
        Assert.True(GameModel.ParticipateInAnalytics.GetBool());
        Assert.False(GameModel.AnalyticsDecisionTaken.GetBool());
        Assert.False(GameModel.IsAmazon);
    }

    [Fact]
    public void Init_twice_leaves_the_stored_counters()
    {
        using var game = new GameFixture();
        game.Store.SetInt("INT_PREFSCoins", 5);
        game.Store.SetInt("INT_PREFSStars", 3);
        game.Store.SetInt("INT_PREFSRagdollNumber", 2);
        game.Store.SetInt("INT_PREFSLevelNumber", 4);

        GameModel.Init();
        // The count goes from 5 to 6 between the two calls, so a second Init that restored or
        // cleared the counter would show.
        GameModel.Coins.IncrementInt(1);
        GameModel.Init();

        Assert.Equal(6, GameModel.Coins.GetInt());
        Assert.Equal(3, GameModel.Stars.GetInt());
        Assert.Equal(2, GameModel.RagdollNumber.GetInt());
        Assert.Equal(4, GameModel.LevelNumber.GetInt());
    }

    [Fact]
    public void Init_keeps_the_subscribers_of_every_event_and_the_edition()
    {
        using var game = new GameFixture();
        GameModel.IsAmazon = true;
        List<EventAccess> events = [.. new[] { "OnCollectStar", "OnCollectCoin", "OnCrazyRagdoll", "OnAds" }.Select(EventAccess.Of)];
        // Each recorder is named after its event's index, so the journal shows which events still
        // reach their subscriber after Init.
        var recorders = events.Select((e, i) => new Recorder(i.ToString(System.Globalization.CultureInfo.InvariantCulture), _calls)).ToList();
        for (int i = 0; i < events.Count; i++)
        {
            events[i].Add(recorders[i].Handle);
        }

        GameModel.Init();
        events.ForEach(static e => e.Raise());

        Assert.Equal(["0", "1", "2", "3"], Take());
        Assert.True(GameModel.IsAmazon);
        for (int i = 0; i < events.Count; i++)
        {
            // Handle makes a new delegate here, yet it removes the one added earlier, because
            // delegates are equal when target and method are the same.
            events[i].Remove(recorders[i].Handle);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Raising_with_no_subscriber_does_nothing_and_a_removed_handler_is_not_called_while_the_others_are(string name)
    {
        using var game = new GameFixture();
        EventAccess e = EventAccess.Of(name);
        // Passes simply by not throwing: an event without subscribers is null in C#.
        e.Raise();
        var a = new Recorder("a", _calls);
        var b = new Recorder("b", _calls);
        e.Add(a.Handle);
        e.Add(b.Handle);
        e.Remove(a.Handle);
        e.Raise();
        Assert.Equal(["b"], Take());

        e.Remove(b.Handle);
        e.Raise();
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Subscriptions are counted, not merged: two adds give two calls, and one removal takes away
    /// one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void A_handler_subscribed_twice_runs_twice_and_one_unsubscribe_leaves_it_once(string name)
    {
        using var game = new GameFixture();
        EventAccess e = EventAccess.Of(name);
        var a = new Recorder("a", _calls);
        e.Add(a.Handle);
        e.Add(a.Handle);
        e.Raise();
        Assert.Equal(["a", "a"], Take());

        // A separately made delegate to the same method of the same object is the same handler.
        e.Remove(new GameModel.EventHandler(a.Handle));
        e.Raise();
        Assert.Equal(["a"], Take());
        e.Remove(a.Handle);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Unsubscribing_takes_out_the_last_equal_handler_and_ignores_strangers(string name)
    {
        using var game = new GameFixture();
        EventAccess e = EventAccess.Of(name);
        var a = new Recorder("a", _calls);
        var b = new Recorder("b", _calls);
        // Has the same name as a but is another object. Recorder is a class without its own
        // equality, so a delegate to the stranger's Handle does not equal one to a's.
        var stranger = new Recorder("a", _calls);
        e.Add(a.Handle);
        e.Add(b.Handle);
        e.Add(a.Handle);
        e.Add(b.Handle);

        e.Remove(stranger.Handle);
        // Same object, other method: this matches no subscriber either, and the list stays as it
        // was.
        e.Remove(a.Second);
        e.Raise();
        Assert.Equal(["a", "b", "a", "b"], Take());

        // From a, b, a, b the last a goes, leaving a, b, b. Removing the first one would have left
        // b, a, b.
        e.Remove(a.Handle);
        e.Raise();
        Assert.Equal(["a", "b", "b"], Take());
        e.Remove(a.Handle);
        e.Remove(b.Handle);
        e.Remove(b.Handle);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void A_raise_calls_the_list_current_when_it_began(string name)
    {
        using var game = new GameFixture();
        EventAccess e = EventAccess.Of(name);
        var late = new Recorder("late", _calls);
        // Declared before it is assigned because the lambda refers to itself; by the time it runs,
        // the captured variable holds the handler.
        GameModel.EventHandler? quitter = null;
        quitter = () =>
        {
            _calls.Add("quitter");
            e.Remove(quitter!);
            e.Add(late.Handle);
        };
        var after = new Recorder("after", _calls);
        e.Add(quitter);
        e.Add(after.Handle);

        // Delegates are immutable, so the changes made by quitter build a new list while this
        // raise goes on with the old one. late is therefore not called until the second raise, and
        // after is not skipped.
        e.Raise();
        Assert.Equal(["quitter", "after"], Take());
        e.Raise();
        Assert.Equal(["after", "late"], Take());
        e.Remove(after.Handle);
        e.Remove(late.Handle);
    }

    [Fact]
    public void The_four_events_are_separate()
    {
        using var game = new GameFixture();
        var star = new Recorder("star", _calls);
        var coin = new Recorder("coin", _calls);
        var crazy = new Recorder("crazy", _calls);
        var ads = new Recorder("ads", _calls);
        GameModel.OnCollectStar += star.Handle;
        GameModel.OnCollectCoin += coin.Handle;
        GameModel.OnCrazyRagdoll += crazy.Handle;
        GameModel.OnAds += ads.Handle;

        // Raised in another order than subscribed, so an Invoke method wired to the wrong event
        // would put a wrong name in the journal.
        GameModel.InvokeOnCollectCoin();
        GameModel.InvokeOnCrazyRagdoll();
        GameModel.InvokeOnAds();
        GameModel.InvokeOnCollectStar();

        Assert.Equal(["coin", "crazy", "ads", "star"], Take());
    }

    [Fact]
    public void The_test_reset_empties_the_events()
    {
        // The first fixture is disposed with a handler still subscribed. The second must start
        // without it, or tests would hear the subscribers of those before them.
        using (var first = new GameFixture())
        {
            GameModel.OnCollectStar += new Recorder("left over", _calls).Handle;
        }

        using var game = new GameFixture();
        GameModel.InvokeOnCollectStar();
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Copies before clearing, as returning _calls itself would hand the caller a list that is then
    /// emptied.
    /// </summary>
    private List<string> Take()
    {
        var taken = _calls.ToList();
        _calls.Clear();
        return taken;
    }

    /// <summary>A subscriber that writes its name into the test's journal.</summary>
    private sealed class Recorder(string name, List<string> journal)
    {
        public void Handle() => journal.Add(name);

        /// <summary>
        /// Gives a second method on the same target; the suffix would reveal a call to it in the
        /// journal.
        /// </summary>
        public void Second() => journal.Add(name + "2");
    }

    /// <summary>Subscribe, unsubscribe and raise for one event chosen by name, so each rule is checked on all four.</summary>
    private sealed record EventAccess(Action<GameModel.EventHandler> Add, Action<GameModel.EventHandler> Remove, Action Raise)
    {
        /// <summary>
        /// An event can't be passed around as a value outside its class, only used with += and -=,
        /// so each case wraps these in lambdas.
        /// </summary>
        public static EventAccess Of(string name) =>
            name switch
            {
                "OnCollectStar" => new(h => GameModel.OnCollectStar += h, h => GameModel.OnCollectStar -= h, GameModel.InvokeOnCollectStar),
                "OnCollectCoin" => new(h => GameModel.OnCollectCoin += h, h => GameModel.OnCollectCoin -= h, GameModel.InvokeOnCollectCoin),
                "OnCrazyRagdoll" => new(h => GameModel.OnCrazyRagdoll += h, h => GameModel.OnCrazyRagdoll -= h, GameModel.InvokeOnCrazyRagdoll),
                "OnAds" => new(h => GameModel.OnAds += h, h => GameModel.OnAds -= h, GameModel.InvokeOnAds),
                _ => throw new ArgumentException($"GameModel has no event {name}", nameof(name)),
            };
    }
}
