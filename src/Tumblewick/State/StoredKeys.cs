namespace Tumblewick.State;

/// <summary>
/// Every key the game stores, with its form and what it reads as while absent. This table is the one place that
/// fixes the stored format: code that reads or writes one of these keys takes the key and the absent value from
/// here. No key is ever deleted.
/// </summary>
public static class StoredKeys
{
    public const string LevelPlaceholder = "<level>";
    public const string IndexPlaceholder = "<index>";

    public static readonly StoredKey Coins = StoredKey.Integer(IntPrefs.INT_PREFS + "Coins", 0,
        "the coin balance: +1 per coin picked up, minus the price of a figure bought");

    public static readonly StoredKey Stars = StoredKey.Integer(IntPrefs.INT_PREFS + "Stars", 0,
        "the star count, which unlocks level groups: +1 per star picked up, +5 by the developer button");

    public static readonly StoredKey RagdollNumber = StoredKey.Integer(IntPrefs.INT_PREFS + "RagdollNumber", 0,
        "the catalogue row of the selected figure");

    public static readonly StoredKey LevelNumber = StoredKey.Integer(IntPrefs.INT_PREFS + "LevelNumber", 0,
        "the level played, 0 to 7");

    public static readonly StoredKey ShowNewLevels = StoredKey.Flag(BoolPrefs.BOOL_PREFS + "ShowNewLevels", false,
        "which level group the game-over screen offers; set to false at every start of the game scene");

    public static readonly StoredKey ParticipateInAnalytics = StoredKey.Flag(BoolPrefs.BOOL_PREFS + "ParticipateInAnalytics", true,
        "bound by the game model; nothing reads or writes it");

    public static readonly StoredKey AnalyticsDecisionTaken = StoredKey.Flag(BoolPrefs.BOOL_PREFS + "AnalyticsDecisionTaken", false,
        "bound by the game model; nothing reads or writes it");

    /// <summary>An integer written in the flag form: 1 (also when absent) until the first run has been handled.</summary>
    public static readonly StoredKey FirstRun = StoredKey.Integer("FirstRun", 1,
        "1 until the first start of the game scene has given the starting figure, then 0");

    public static readonly StoredKey GameCoin = StoredKey.Flag("GAME_COIN" + LevelPlaceholder + "_" + IndexPlaceholder, false,
        "that coin of that level was collected for good");

    public static readonly StoredKey GameStar = StoredKey.Flag("GAME_STAR" + LevelPlaceholder + "_" + IndexPlaceholder, false,
        "that star of that level was collected for good");

    public static readonly StoredKey OwnedRagdoll = StoredKey.Flag("Ragdoll", false, "the first figure is owned (given on the first run)");

    public static readonly StoredKey OwnedStickman = StoredKey.Flag("Stickman", false, "the figure is owned");

    public static readonly StoredKey OwnedRagdoll2 = StoredKey.Flag("Ragdoll2", false, "the figure is owned");

    public static readonly StoredKey OwnedRagdoll1 = StoredKey.Flag("Ragdoll1", false, "the figure is owned");

    public static readonly StoredKey OwnedRagdoll3 = StoredKey.Flag("Ragdoll3", false, "the figure is owned");

    public static readonly StoredKey AgreedPolicy = StoredKey.Integer("AGREED_POLICY", 0, "consent state");

    public static readonly StoredKey AgreedStartPolicy = StoredKey.Integer("AGREED_START_POLICY", 0, "consent state: the start policy was accepted");

    public static readonly StoredKey OptOutToggle = StoredKey.Integer("OPT_OUT_TOGGLE", 0, "the tracking opt-out");

    public static readonly StoredKey LastAdShowTime = StoredKey.Text("lastAdShowTime",
        "when the cross-promotion library was last set up: decimal text of a packed 64-bit date-time, or \"0\"");

    /// <summary>The whole table, in its documented order.</summary>
    public static readonly IReadOnlyList<StoredKey> All =
    [
        Coins, Stars, RagdollNumber, LevelNumber, ShowNewLevels, ParticipateInAnalytics, AnalyticsDecisionTaken,
        FirstRun, GameCoin, GameStar, OwnedRagdoll, OwnedStickman, OwnedRagdoll2, OwnedRagdoll1, OwnedRagdoll3,
        AgreedPolicy, AgreedStartPolicy, OptOutToggle, LastAdShowTime,
    ];

    /// <summary>The key marking coin <paramref name="index"/> of level <paramref name="level"/> collected: GAME_COIN3_0.</summary>
    public static string CoinKey(int level, int index) => GameCoin.For(level, index);

    /// <summary>The key marking star <paramref name="index"/> of level <paramref name="level"/> collected: GAME_STAR0_2.</summary>
    public static string StarKey(int level, int index) => GameStar.For(level, index);
}
