/*
 * Guards the format of saved data by comparing StoredKeys.All with a table written out by hand.
 * Table drives the check of each key's form and absent value and also fixes the order of the whole
 * list. Further tests check that GameModel's bindings agree with it and how the keys of single
 * pickups are built. A change to a key or default in the code fails here unless the table is
 * changed too, and a renamed key would no longer find values saved under the old name.
 */
using Tumblewick.State;

namespace Tumblewick.Tests.State;

public sealed class StoredKeysTests
{
    // The stored format, written out independently of the code: key as stored, form, what it reads as when absent.
    public static TheoryData<string, StoredForm, string> Table => new()
    {
        { "INT_PREFSCoins", StoredForm.Integer, "0" },
        { "INT_PREFSStars", StoredForm.Integer, "0" },
        { "INT_PREFSRagdollNumber", StoredForm.Integer, "0" },
        { "INT_PREFSLevelNumber", StoredForm.Integer, "0" },
        { "BOOL_PREFSShowNewLevels", StoredForm.Flag, "false" },
        { "BOOL_PREFSParticipateInAnalytics", StoredForm.Flag, "true" },
        { "BOOL_PREFSAnalyticsDecisionTaken", StoredForm.Flag, "false" },
        { "FirstRun", StoredForm.Integer, "1" },
        { "GAME_COIN<level>_<index>", StoredForm.Flag, "false" },
        { "GAME_STAR<level>_<index>", StoredForm.Flag, "false" },
        { "Ragdoll", StoredForm.Flag, "false" },
        { "Stickman", StoredForm.Flag, "false" },
        { "Ragdoll2", StoredForm.Flag, "false" },
        { "Ragdoll1", StoredForm.Flag, "false" },
        { "Ragdoll3", StoredForm.Flag, "false" },
        { "AGREED_POLICY", StoredForm.Integer, "0" },
        { "AGREED_START_POLICY", StoredForm.Integer, "0" },
        { "OPT_OUT_TOGGLE", StoredForm.Integer, "0" },
        { "lastAdShowTime", StoredForm.Text, "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_key_has_its_form_and_reads_as_its_absent_value_from_a_fresh_store(string key, StoredForm form, string absent)
    {
        using var game = new GameFixture();
        // Assert.Single fails on a missing key and also on one that is listed twice.
        StoredKey row = Assert.Single(StoredKeys.All, r => r.Key == key);
        Assert.Equal(form, row.Form);
        Assert.Equal(absent, row.Absent);

        // A pattern row names a family of keys, so one member stands in for it: level 3 and index
        // 0 turn the coin pattern into GAME_COIN3_0.
        string concrete = row.IsPattern ? row.For(3, 0) : key;
        Assert.False(game.Store.HasKey(concrete), $"a fresh store already holds {concrete}");
        // The row's typed absent value is passed as the fallback, so this also checks that
        // AbsentNumber and AbsentFlag agree with the text in Absent.
        string read = form switch
        {
            StoredForm.Integer => GameStore.Current.GetInt(concrete, row.AbsentNumber).ToString(System.Globalization.CultureInfo.InvariantCulture),
            StoredForm.Flag => FlagPrefs.GetBool(concrete, row.AbsentFlag) ? "true" : "false",
            _ => GameStore.Current.GetString(concrete),
        };
        Assert.Equal(absent, read);
    }

    [Fact]
    public void The_table_lists_exactly_the_stored_keys_in_order()
    {
        // Compares the two sequences item by item, so a key that is missing, added or moved fails.
        Assert.Equal(Table.Select(r => (string)r[0]), StoredKeys.All.Select(r => r.Key));
    }

    [Fact]
    public void The_game_models_bindings_use_the_tables_keys_and_absent_values()
    {
        using var game = new GameFixture();
        // Init creates the bindings, which are null before it. It also stores false in
        // ShowNewLevels, so that reading comes from the store, while the others show the bindings'
        // own defaults.
        GameModel.Init();
        (string Key, string Read)[] bindings =
        [
            (GameModel.Coins.Key, Text(GameModel.Coins.GetInt())),
            (GameModel.Stars.Key, Text(GameModel.Stars.GetInt())),
            (GameModel.RagdollNumber.Key, Text(GameModel.RagdollNumber.GetInt())),
            (GameModel.LevelNumber.Key, Text(GameModel.LevelNumber.GetInt())),
            (GameModel.ShowNewLevels.Key, Text(GameModel.ShowNewLevels.GetBool())),
            (GameModel.ParticipateInAnalytics.Key, Text(GameModel.ParticipateInAnalytics.GetBool())),
            (GameModel.AnalyticsDecisionTaken.Key, Text(GameModel.AnalyticsDecisionTaken.GetBool())),
        ];
        foreach ((string key, string read) in bindings)
        {
            StoredKey row = Assert.Single(StoredKeys.All, r => r.Key == key);
            Assert.True(row.Absent == read, $"{key} reads {read} on a fresh store; the table says {row.Absent}");
        }
    }

    [Theory]
    [InlineData(3, 0, "GAME_COIN3_0", "GAME_STAR3_0")]
    [InlineData(0, 2, "GAME_COIN0_2", "GAME_STAR0_2")]
    [InlineData(7, 12, "GAME_COIN7_12", "GAME_STAR7_12")]
    [InlineData(-1, -3, "GAME_COIN-1_-3", "GAME_STAR-1_-3")]
    public void Pickup_keys_are_plain_decimal_with_no_padding(int level, int index, string coin, string star)
    {
        // Numbers are written as they are: 7 and 12 give 7_12, and a minus sign is kept, as in
        // -1_-3.
        Assert.Equal(coin, StoredKeys.CoinKey(level, index));
        Assert.Equal(star, StoredKeys.StarKey(level, index));
    }

    [Fact]
    public void A_single_key_has_no_members()
    {
        // FirstRun is a complete key and not a pattern, so asking it for a level and index is an
        // error that names the key.
        var e = Assert.Throws<InvalidOperationException>(() => StoredKeys.FirstRun.For(0, 0));
        Assert.Contains("FirstRun", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the machine's regional settings.
    /// </summary>
    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Written out because bool.ToString gives True and False with capitals, which would not match
    /// the table.
    /// </summary>
    private static string Text(bool value) => value ? "true" : "false";
}
