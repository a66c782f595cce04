/*
 * Checks the three ways of reading and writing stored values: IntPrefs and BoolPrefs put a prefix
 * before the name, while FlagPrefs takes the key as it is. They all go through the static
 * GameStore.Current, so the tests compare what they return with what game.Store holds under the
 * full key. Failures are treated differently: a flag write logs an error and goes on, a counter
 * write throws.
 */
using Tumblewick.Platform.Core;
using Tumblewick.State;

namespace Tumblewick.Tests.State;

public sealed class PrefsTests
{
    [Fact]
    public void A_counter_is_the_stored_value_under_its_prefixed_name_and_keeps_no_copy()
    {
        using var game = new GameFixture();
        var coins = new IntPrefs("Coins");
        Assert.Equal(0, coins.GetInt());

        coins.SetInt(7);
        Assert.Equal(7, game.Store.GetInt("INT_PREFSCoins", -1));
        Assert.Equal(7, new IntPrefs("Coins").GetInt());

        // The store is changed behind the counter's back; the existing object must see 9, so it
        // cannot have cached the 7.
        game.Store.SetInt("INT_PREFSCoins", 9);
        Assert.Equal(9, coins.GetInt());
    }

    [Theory]
    [InlineData(2, -3, -1)]
    [InlineData(0, 5, 5)]
    [InlineData(-5, -5, -10)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Increment_adds_and_stops_at_the_ends_of_the_32_bit_range(int stored, int amount, int expected)
    {
        // The sum stops at the limit instead of wrapping: int.MaxValue - 2 plus 5 would turn
        // negative in plain int arithmetic, but here it stays at int.MaxValue.
        using var game = new GameFixture();
        game.Store.SetInt("INT_PREFSStars", stored);
        new IntPrefs("Stars").IncrementInt(amount);
        // 12345 is none of the expected values, so a missing key cannot pass for a result.
        Assert.Equal(expected, game.Store.GetInt("INT_PREFSStars", 12345));
    }

    [Fact]
    public void A_counter_reads_its_own_default_while_absent()
    {
        using var game = new GameFixture();
        // The default belongs to the object and reading does not store it: the same absent key
        // gives 4 through one counter and 0 through the next.
        Assert.Equal(4, new IntPrefs("Lives", 4).GetInt());
        Assert.Equal(0, new IntPrefs("Lives").GetInt());
        // Incrementing an absent counter starts from its default, so 4 + 1 is stored.
        new IntPrefs("Lives", 4).IncrementInt(1);
        Assert.Equal(5, game.Store.GetInt("INT_PREFSLives"));
    }

    [Fact]
    public void Keys_differing_only_in_case_are_different_keys()
    {
        using var game = new GameFixture();
        new IntPrefs("coins").SetInt(3);
        Assert.Equal(0, new IntPrefs("Coins").GetInt());
        new BoolPrefs("shownewlevels").SetBool(true);
        Assert.False(new BoolPrefs("ShowNewLevels").GetBool());
        FlagPrefs.SetBool("stickman", true);
        Assert.False(FlagPrefs.GetBool("Stickman"));
        Assert.Equal(3, game.Store.GetInt("INT_PREFScoins"));
        // Reading Coins above must not have created its key either.
        Assert.False(game.Store.HasKey("INT_PREFSCoins"));
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, false, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(int.MaxValue, false, false)]
    public void A_stored_flag_is_true_exactly_when_the_integer_is_1(int stored, bool defaultValue, bool expected)
    {
        using var game = new GameFixture();
        game.Store.SetInt("BOOL_PREFSParticipateInAnalytics", stored);
        game.Store.SetInt("GAME_COIN0_0", stored);
        // Once a key exists its default no longer matters: a stored 2 reads as false even where
        // the default is true. The same rule is checked through the prefixed and the plain route.
        Assert.Equal(expected, new BoolPrefs("ParticipateInAnalytics", defaultValue).GetBool());
        Assert.Equal(expected, FlagPrefs.GetBool("GAME_COIN0_0", defaultValue));
        Assert.Equal(expected, FlagPrefs.GetBool("GAME_COIN0_0"));
    }

    [Fact]
    public void A_flag_reads_its_default_while_absent_and_is_written_as_1_or_0()
    {
        using var game = new GameFixture();
        var participate = new BoolPrefs("ParticipateInAnalytics", true);
        Assert.True(participate.GetBool());
        Assert.False(new BoolPrefs("ParticipateInAnalytics").GetBool());
        // FlagPrefs reaches the same entry only when given the whole key, prefix included.
        Assert.False(FlagPrefs.GetBool("BOOL_PREFSParticipateInAnalytics"));
        Assert.True(FlagPrefs.GetBool("BOOL_PREFSParticipateInAnalytics", true));

        participate.SetBool(false);
        // With a fallback of -1, a 0 here proves that false was written and not merely left
        // absent.
        Assert.Equal(0, game.Store.GetInt("BOOL_PREFSParticipateInAnalytics", -1));
        Assert.False(participate.GetBool());

        Assert.True(FlagPrefs.SetBool("GAME_STAR2_1", true));
        Assert.Equal(1, game.Store.GetInt("GAME_STAR2_1", -1));
    }

    [Fact]
    public void A_failed_flag_write_reports_false_and_logs_one_error_naming_the_key()
    {
        using var game = new GameFixture();
        // A disposed store makes the writes below fail.
        game.Store.Dispose();

        Assert.False(FlagPrefs.SetBool("GAME_COIN3_0", true));
        new BoolPrefs("ShowNewLevels").SetBool(false);

        string[] errors = game.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("\"GAME_COIN3_0\"", errors[0], StringComparison.Ordinal);
        // The log names the full key with its prefix, not the short name given to BoolPrefs.
        Assert.Contains("\"BOOL_PREFSShowNewLevels\"", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_counter_write_reaches_the_caller()
    {
        using var game = new GameFixture();
        game.Store.Dispose();
        // Unlike a flag write, this one lets the store's exception through, so callers have to
        // expect it.
        Assert.Throws<ObjectDisposedException>(() => new IntPrefs("Coins").SetInt(1));
    }

    [Fact]
    public void Values_survive_into_the_next_run()
    {
        using var game = new GameFixture();
        new IntPrefs("Coins").SetInt(11);
        new BoolPrefs("ShowNewLevels").SetBool(true);
        // Reopening stands for a restart; new objects are then used, so the values can only come
        // from the store.
        game.ReopenStore();
        Assert.Equal(11, new IntPrefs("Coins").GetInt());
        Assert.True(new BoolPrefs("ShowNewLevels").GetBool());
    }

    [Fact]
    public void Without_an_installed_store_reads_fail_with_a_clear_message_and_flag_writes_are_logged()
    {
        using var game = new GameFixture();
        GameStore.Current = null;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new IntPrefs("Coins").GetInt());
            Assert.Contains("GameStore", e.Message, StringComparison.Ordinal);
            // The missing store makes a read throw, but a flag write turns the same failure into
            // false and one logged error.
            Assert.False(FlagPrefs.SetBool("Ragdoll", true));
            Assert.Single(game.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Ragdoll\"", StringComparison.Ordinal));
        }
        finally
        {
            // Put back even when an assertion fails, because GameStore.Current is static and would
            // stay null for whatever runs next.
            GameStore.Current = game.Store;
        }
    }
}
