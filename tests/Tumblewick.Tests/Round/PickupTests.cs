/*
 * Checks how coins and stars are collected and remembered. A touch by a part tagged "Player"
 * stores a mark under a key made of kind, level and index, adds one to the kind's counter, raises
 * its event and destroys the object; a stored mark of 1 removes the pickup when it starts in a
 * later round. The tests call GameModel.Init first, load a scene, mostly through Round, and then
 * compare the object, the counter, the events and the store. Several of them make the store fail
 * or change it under a running pickup.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

public sealed class PickupTests
{
    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void A_collected_pickup_stays_gone_in_later_rounds_of_its_level_and_not_of_another(string kind)
    {
        using var game = new GameFixture();
        GameModel.Init();
        GameModel.LevelNumber.SetInt(3);

        Component pickup = Round(game, kind, index: 1, players: ["Player"]);
        Assert.True(pickup.GameObject.IsDestroyed, "the touched pickup is still there");
        Assert.Equal(1, Counter(kind).GetInt());
        // The default of -1 tells a missing mark from a stored 0. For a coin the key here is
        // "GAME_COIN3_1": level 3, index 1.
        Assert.Equal(1, game.Store.GetInt(Key(kind, 3, 1), -1));

        // Nobody touches the pickup this time and one frame is run, so only the stored mark can
        // have removed it, and it has to do so as the pickup starts.
        Component later = Round(game, kind, index: 1, players: [], frames: 1);
        Assert.True(later.GameObject.IsDestroyed, "a collected pickup came back in a later round of its level");

        GameModel.LevelNumber.SetInt(4);
        Component elsewhere = Round(game, kind, index: 1, players: []);
        Assert.False(elsewhere.GameObject.IsDestroyed, "the same index in another level was taken as collected");
        // Still 1 after three rounds: removing an already collected pickup at its start must not
        // count it a second time.
        Assert.Equal(1, Counter(kind).GetInt());
    }

    [Theory]
    [InlineData("coin", "Level")]
    [InlineData("coin", "")]
    [InlineData("star", "player")]
    public void A_part_not_tagged_Player_passes_through(string kind, string tag)
    {
        using var game = new GameFixture();
        GameModel.Init();
        Func<int> raised = CountRaises(kind);

        Component pickup = Round(game, kind, index: 0, players: [tag]);

        Assert.False(pickup.GameObject.IsDestroyed);
        Assert.Equal(0, raised());
        Assert.Equal(0, Counter(kind).GetInt());
        Assert.False(game.Store.HasKey(Key(kind, 0, 0)));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void Two_parts_entering_in_the_same_step_collect_once(string kind)
    {
        using var game = new GameFixture();
        GameModel.Init();
        // Both counters start at 4, so the expected 5 shows one added to an existing total; a
        // counter that was merely set to 1 would fail.
        GameModel.Coins.SetInt(4);
        GameModel.Stars.SetInt(4);
        Func<int> raised = CountRaises(kind);
        EntryProbe? probe = null;
        Component pickup = Round(game, kind, index: 2, players: ["Player", "Player"], extra: p => probe = p.GameObject.AddComponent<EntryProbe>());

        // The probe proves that both parts entered, and in the same physics step. Without it the
        // test would also pass if the second part had never reached the trigger.
        Assert.Equal(2, probe!.Steps.Count);
        Assert.Equal(probe.Steps[0], probe.Steps[1]);
        Assert.True(pickup.GameObject.IsDestroyed);
        Assert.Equal(5, Counter(kind).GetInt());
        Assert.Equal(1, raised());
        Assert.Equal(1, game.Store.GetInt(Key(kind, 0, 2), -1));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void A_mark_another_copy_of_the_game_stored_meanwhile_is_not_counted_again(string kind)
    {
        using var game = new GameFixture();
        GameModel.Init();
        GameModel.Coins.SetInt(4);
        GameModel.Stars.SetInt(4);
        Func<int> raised = CountRaises(kind);

        // The rival store collects the pickup after this round's pickup has started and before the figure touches it.
        using KeyValueStore rival = KeyValueStore.Open(game.DataPath);
        Component pickup = Round(game, kind, index: 0, players: ["Player"],
            extra: p => p.GameObject.AddComponent<RivalCollector>().Collect = () => rival.SetInt(Key(kind, 0, 0), 1));

        Assert.True(pickup.GameObject.IsDestroyed);
        // The touch still removes the pickup, but the counter stays at 4 and no event is raised.
        // The pickup therefore has to consult the store at the moment of the touch; what it saw
        // when it started is out of date by then.
        Assert.Equal(4, Counter(kind).GetInt());
        Assert.Equal(0, raised());
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void A_counter_at_its_maximum_stays_there(string kind)
    {
        using var game = new GameFixture();
        GameModel.Init();
        // One more than int.MaxValue would wrap round to a negative count. The counter has to stay
        // where it is, while the pickup is still marked and removed as usual.
        Counter(kind).SetInt(int.MaxValue);

        Component pickup = Round(game, kind, index: 0, players: ["Player"]);

        Assert.True(pickup.GameObject.IsDestroyed);
        Assert.Equal(int.MaxValue, Counter(kind).GetInt());
        Assert.Equal(1, game.Store.GetInt(Key(kind, 0, 0)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Only_a_stored_1_removes_a_coin_at_the_start(int stored)
    {
        using var game = new GameFixture();
        GameModel.Init();
        game.Store.SetInt(Key("coin", 0, 0), stored);

        Component coin = Round(game, "coin", index: 0, players: []);

        Assert.False(coin.GameObject.IsDestroyed, $"a coin with {stored} stored removed itself");
        Assert.Equal(0, GameModel.level!.CoinsAmountCollected);
    }

    [Fact]
    public void An_empty_coin_entry_counts_as_collected_from_the_start()
    {
        using var game = new GameFixture();
        GameModel.Init();
        LevelSettings? level = null;
        TestScene.Load(() =>
        {
            level = TestScene.Object("Level").AddComponent<LevelSettings>();
            // Three slots with the middle one empty give 1 collected of 3: an empty slot adds to
            // both numbers. The stars are never assigned, and that has to read as 0 of 0.
            SceneFields.Set(level, "_coins", new GameObject?[] { TestScene.Object("Coin0"), null, TestScene.Object("Coin2") });
        });

        Assert.Equal((1, 3), (level!.CoinsAmountCollected, level.CoinsAmountTotal));
        Assert.Equal((0, 0), (level.StarsAmountCollected, level.StarsAmountTotal));
    }

    [Fact]
    public void The_counters_read_collected_over_total_once_earlier_pickups_have_gone()
    {
        using var game = new GameFixture();
        GameModel.Init();
        // The level number is 0 here, so the two coin marks apply and give 2/5. The star mark
        // belongs to level 1 and must not count, which leaves 0/3.
        game.Store.SetInt("GAME_COIN0_0", 1);
        game.Store.SetInt("GAME_COIN0_3", 1);
        game.Store.SetInt("GAME_STAR1_0", 1);
        TestView? view = null;
        TestScene.Load(() =>
        {
            view = TestView.Build();
            var level = TestScene.Object("Level").AddComponent<LevelSettings>();
            SceneFields.Set(level, "_coins", Enumerable.Range(0, 5).Select(i => PickupObject<GameCoin>("Coin" + i, i)).ToArray());
            SceneFields.Set(level, "_stars", Enumerable.Range(0, 3).Select(i => PickupObject<GameStar>("Star" + i, i)).ToArray());
        });
        // The pickups look at their marks when they start, so a frame has to run before the texts
        // are updated.
        game.Host.Step();

        view!.View.UpdateCoins();

        Assert.Equal(("2/5", "2/5"), (view.CoinsText.Value, view.CoinNoticeText.Value));
        Assert.Equal(("0/3", "0/3"), (view.StarsText.Value, view.StarNoticeText.Value));
    }

    [Fact]
    public void A_mark_that_cannot_be_stored_counts_nothing_and_leaves_the_coin_in_place()
    {
        using var game = new GameFixture();
        GameModel.Init();
        GameModel.Coins.SetInt(4);
        // Only writes of this one key fail. The counter must not advance on its own, or the player
        // would keep a coin that can be collected again.
        StoreFaults.FailWritesOf(game.Store, "GAME_COIN0_0");
        int raised = 0;
        GameModel.OnCollectCoin += () => raised++;

        Component coin = Round(game, "coin", index: 0, players: ["Player"]);

        Assert.False(coin.GameObject.IsDestroyed, "a coin whose mark was lost was taken anyway");
        Assert.Equal(0, raised);
        Assert.Contains(game.Errors, e => e.Contains("GAME_COIN0_0", StringComparison.Ordinal));
        // Reopening makes the last two checks read what the store has kept, not values still held
        // by the instance that saw the failure.
        game.ReopenStore();
        Assert.Equal(4, GameModel.Coins.GetInt());
        Assert.False(game.Store.HasKey("GAME_COIN0_0"));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void A_pickup_whose_commit_fails_raises_no_notice_and_can_be_collected_again(string kind)
    {
        using var game = new GameFixture();
        GameModel.Init();
        GameModel.Coins.SetInt(4);
        GameModel.Stars.SetInt(4);
        Func<int> raised = CountRaises(kind);
        Component pickup;
        // Commits fail only inside this block. The mark and the counter belong to one batch, so
        // after a failed commit neither may show, and the batch must be closed again for later
        // writes to work.
        using (StoreFaults.FailCommits(game.Store))
        {
            pickup = Round(game, kind, index: 0, players: ["Player"]);

            Assert.False(pickup.GameObject.IsDestroyed, "a pickup whose commit failed was taken anyway");
            Assert.Equal(0, raised());
            Assert.Equal(4, Counter(kind).GetInt());
            Assert.False(game.Store.HasKey(Key(kind, 0, 0)));
            Assert.False(game.Store.InBatch, "the failed batch was left open");
        }

        // Once the store commits again, the next touch collects it.
        GameObject part = SceneManager.Find("Part0")!;
        // Round leaves Part0 inside the trigger, so it is moved 5 m away for two frames and then
        // back to the origin, which makes a new entry. The counter then goes from 4 to 5 with a
        // single event.
        part.Transform.Position = new Vector3(5f, 0f, 0f);
        game.Host.Run(2);
        part.Transform.Position = Vector3.Zero;
        game.Host.Run(2);

        Assert.True(pickup.GameObject.IsDestroyed, "the pickup could not be collected after the failed commit");
        Assert.Equal(1, raised());
        Assert.Equal(5, Counter(kind).GetInt());
        game.ReopenStore();
        Assert.Equal(1, game.Store.GetInt(Key(kind, 0, 0), -1));
    }

    /// <summary>A scene with one pickup at the origin (listed in a level) and bodies inside it with the given tags; runs <paramref name="frames"/> frames.</summary>
    private static Component Round(GameFixture game, string kind, int index, string[] players, int frames = 3, Action<Component>? extra = null)
    {
        Component? pickup = null;
        TestScene.Load(() =>
        {
            GameObject obj = kind == "coin" ? PickupObject<GameCoin>("Coin", index) : PickupObject<GameStar>("Star", index);
            pickup = kind == "coin" ? obj.GetComponent<GameCoin>() : obj.GetComponent<GameStar>();
            var level = TestScene.Object("Level").AddComponent<LevelSettings>();
            // Only the list of the tested kind is filled; the other keeps its default.
            SceneFields.Set(level, kind == "coin" ? "_coins" : "_stars", new GameObject?[] { obj });
            for (int i = 0; i < players.Length; i++)
            {
                // Parts stand 0.5 apart starting at x = -0.25, so a pair sits at -0.25 and 0.25,
                // evenly about the pickup at the origin.
                TestScene.Body("Part" + i, new Vector3((i * 0.5f) - 0.25f, 0f, 0f), tag: players[i]);
            }

            // Runs last, so a component it adds to the pickup's object comes after the pickup
            // itself and starts after it. The rival test depends on that order.
            extra?.Invoke(pickup!);
        });
        game.Host.Run(frames);
        return pickup!;
    }

    private static GameObject PickupObject<T>(string name, int index) where T : Pickup, new()
    {
        T pickup = TestScene.Trigger<T>(name, new Vector3(0f, 0f, 0f));
        // The index is part of the mark's key, so it has to be set before the pickup starts.
        // Callers ensure this by calling from inside the scene's load action.
        SceneFields.Set(pickup, "_index", index);
        return pickup.GameObject;
    }

    /// <summary>
    /// Any kind other than "coin" is treated as a star. Kind "star", level 0 and index 2 give
    /// "GAME_STAR0_2".
    /// </summary>
    private static string Key(string kind, int level, int index) => (kind == "coin" ? "GAME_COIN" : "GAME_STAR") + level + "_" + index;

    private static IntPrefs Counter(string kind) => kind == "coin" ? GameModel.Coins : GameModel.Stars;

    /// <summary>
    /// Subscribes at once and returns a function that reads the live count, so it has to be called
    /// before the round whose events are to be counted.
    /// </summary>
    private static Func<int> CountRaises(string kind)
    {
        int raised = 0;
        if (kind == "coin")
        {
            GameModel.OnCollectCoin += () => raised++;
        }
        else
        {
            GameModel.OnCollectStar += () => raised++;
        }

        return () => raised;
    }

    /// <summary>Runs its action when it starts, after the pickup on its object has looked at its mark.</summary>
    private sealed class RivalCollector : Behaviour
    {
        /// <summary>
        /// Does nothing by default; the test assigns the real action while the scene loads, before
        /// Start runs.
        /// </summary>
        public Action Collect { get; set; } = static () => { };

        protected override void Start() => Collect();
    }

    /// <summary>Records the physics step of every "Player" entry into its object's trigger.</summary>
    private sealed class EntryProbe : Behaviour, ITriggerListener
    {
        public List<long> Steps { get; } = [];

        public void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player"))
            {
                // Stores the step number, not just a count, so that a test can tell two entries in
                // one step from entries in successive steps.
                Steps.Add(GameObject.Scene.GetModule<PhysicsWorld>().StepCount);
            }
        }
    }
}
