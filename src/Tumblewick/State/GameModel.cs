namespace Tumblewick.State;

/// <summary>
/// The game-wide state every component of the game scene shares: the bindings of the stored counters and flags,
/// the score of the round in play, the level in play, the store edition, and four events through which gameplay
/// tells the view what just happened. All static and process-wide: it outlives scene loads, so a subscriber must
/// unsubscribe before it goes away. Main thread only.
/// </summary>
/// <remarks>
/// The bindings are null until the first <see cref="Init"/> of the process; code that can run earlier checks for
/// that. They hold no values of their own, so rebinding loses nothing.
/// </remarks>
public class GameModel
{
    public static IntPrefs LevelNumber = null!;

    public static IntPrefs RagdollNumber = null!;

    public static BoolPrefs ShowNewLevels = null!;

    public static BoolPrefs ParticipateInAnalytics = null!;

    public static BoolPrefs AnalyticsDecisionTaken = null!;

    /// <summary>The score of the round in play; not stored.</summary>
    public static int Score;

    /// <summary>The settings of the level in play.</summary>
    public static Round.LevelSettings? level;

    // The four events are field-like: subscribing appends to an immutable invocation list swapped in with a
    // compare-and-swap, unsubscribing takes out the last equal handler (same target, same method), and a raise
    // calls the list that was current when it began, so a handler that (un)subscribes during a raise changes
    // only later raises.

    /// <summary>A star was picked up.</summary>
    public static event EventHandler? OnCollectStar;

    /// <summary>A coin was picked up.</summary>
    public static event EventHandler? OnCollectCoin;

    /// <summary>The figure's runaway check found it too fast and braked it.</summary>
    public static event EventHandler? OnCrazyRagdoll;

    /// <summary>Nothing in this game raises it.</summary>
    public static event EventHandler? OnAds;

    public static IntPrefs Coins = null!;

    public static IntPrefs Stars = null!;

    /// <summary>The store edition: false selects the Google Play set-up of the advertising; nothing changes it.</summary>
    public static bool IsAmazon;

    /// <summary>Handler of the model's events: no arguments, no result.</summary>
    public delegate void EventHandler();

    /// <summary>
    /// Zeroes the score, binds every stored counter and flag afresh, and stores false in <see cref="ShowNewLevels"/>.
    /// Touches neither the level, the events nor <see cref="IsAmazon"/>.
    /// </summary>
    public static void Init()
    {
        Score = 0;
        Coins = new IntPrefs("Coins", 0);
        Stars = new IntPrefs("Stars", 0);
        RagdollNumber = new IntPrefs("RagdollNumber", 0);
        LevelNumber = new IntPrefs("LevelNumber", 0);
        ShowNewLevels = new BoolPrefs("ShowNewLevels", false);
        ParticipateInAnalytics = new BoolPrefs("ParticipateInAnalytics", true);
        AnalyticsDecisionTaken = new BoolPrefs("AnalyticsDecisionTaken", false);
        ShowNewLevels.SetBool(false);
    }

    public static void InvokeOnCollectStar() => OnCollectStar?.Invoke();

    public static void InvokeOnCollectCoin() => OnCollectCoin?.Invoke();

    public static void InvokeOnCrazyRagdoll() => OnCrazyRagdoll?.Invoke();

    public static void InvokeOnAds() => OnAds?.Invoke();

    /// <summary>Back to the state before the first <see cref="Init"/> of a process; for the test reset only.</summary>
    internal static void ResetForTests()
    {
        LevelNumber = null!;
        RagdollNumber = null!;
        ShowNewLevels = null!;
        ParticipateInAnalytics = null!;
        AnalyticsDecisionTaken = null!;
        Score = 0;
        level = null;
        OnCollectStar = null;
        OnCollectCoin = null;
        OnCrazyRagdoll = null;
        OnAds = null;
        Coins = null!;
        Stars = null!;
        IsAmazon = false;
    }
}
