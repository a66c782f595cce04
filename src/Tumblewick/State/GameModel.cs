using Tumblewick.Platform.Core;

namespace Tumblewick.State;

/// <summary>
/// The game-wide state every component of the game scene shares: the bindings of the stored counters and flags,
/// the score of the round in play, the level in play, the store edition, and four events through which gameplay
/// tells the view what just happened. Static fronts onto the current <see cref="EngineContext"/>: it outlives scene
/// loads, so a subscriber must unsubscribe before it goes away; a fresh context starts it unbound.
/// </summary>
/// <remarks>
/// The bindings are null until the first <see cref="Init"/> of the context; code that can run earlier checks for
/// that. They hold no values of their own, so rebinding loses nothing.
/// </remarks>
public class GameModel
{
    public static IntPrefs LevelNumber
    {
        get => S.LevelNumber;
        set => S.LevelNumber = value;
    }

    public static IntPrefs RagdollNumber
    {
        get => S.RagdollNumber;
        set => S.RagdollNumber = value;
    }

    public static BoolPrefs ShowNewLevels
    {
        get => S.ShowNewLevels;
        set => S.ShowNewLevels = value;
    }

    public static BoolPrefs ParticipateInAnalytics
    {
        get => S.ParticipateInAnalytics;
        set => S.ParticipateInAnalytics = value;
    }

    public static BoolPrefs AnalyticsDecisionTaken
    {
        get => S.AnalyticsDecisionTaken;
        set => S.AnalyticsDecisionTaken = value;
    }

    /// <summary>The score of the round in play; not stored.</summary>
    public static int Score
    {
        get => S.Score;
        set => S.Score = value;
    }

    /// <summary>The settings of the level in play.</summary>
    public static LevelSettings? level
    {
        get => S.level;
        set => S.level = value;
    }

    // The four events are field-like: subscribing appends to an immutable invocation list swapped in with a
    // compare-and-swap, unsubscribing takes out the last equal handler (same target, same method), and a raise
    // calls the list that was current when it began, so a handler that (un)subscribes during a raise changes
    // only later raises.

    /// <summary>A star was picked up.</summary>
    public static event EventHandler? OnCollectStar
    {
        add => S.OnCollectStar += value;
        remove => S.OnCollectStar -= value;
    }

    /// <summary>A coin was picked up.</summary>
    public static event EventHandler? OnCollectCoin
    {
        add => S.OnCollectCoin += value;
        remove => S.OnCollectCoin -= value;
    }

    /// <summary>The figure's runaway check found it too fast and braked it.</summary>
    public static event EventHandler? OnCrazyRagdoll
    {
        add => S.OnCrazyRagdoll += value;
        remove => S.OnCrazyRagdoll -= value;
    }

    /// <summary>Nothing in this game raises it.</summary>
    public static event EventHandler? OnAds
    {
        add => S.OnAds += value;
        remove => S.OnAds -= value;
    }

    public static IntPrefs Coins
    {
        get => S.Coins;
        set => S.Coins = value;
    }

    public static IntPrefs Stars
    {
        get => S.Stars;
        set => S.Stars = value;
    }

    /// <summary>The store edition: false selects the Google Play set-up of the advertising; nothing changes it.</summary>
    public static bool IsAmazon
    {
        get => S.IsAmazon;
        set => S.IsAmazon = value;
    }

    /// <summary>Handler of the model's events: no arguments, no result.</summary>
    public delegate void EventHandler();

    /// <summary>
    /// Zeroes the score, binds every stored counter and flag afresh, and stores false in <see cref="ShowNewLevels"/>.
    /// Touches neither the level, the events nor <see cref="IsAmazon"/>.
    /// </summary>
    public static void Init()
    {
        S.Score = 0;
        S.Coins = new IntPrefs("Coins", 0);
        S.Stars = new IntPrefs("Stars", 0);
        S.RagdollNumber = new IntPrefs("RagdollNumber", 0);
        S.LevelNumber = new IntPrefs("LevelNumber", 0);
        S.ShowNewLevels = new BoolPrefs("ShowNewLevels", false);
        S.ParticipateInAnalytics = new BoolPrefs("ParticipateInAnalytics", true);
        S.AnalyticsDecisionTaken = new BoolPrefs("AnalyticsDecisionTaken", false);
        S.ShowNewLevels.SetBool(false);
    }

    public static void InvokeOnCollectStar() => S.OnCollectStar?.Invoke();

    public static void InvokeOnCollectCoin() => S.OnCollectCoin?.Invoke();

    public static void InvokeOnCrazyRagdoll() => S.OnCrazyRagdoll?.Invoke();

    public static void InvokeOnAds() => S.OnAds?.Invoke();

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public IntPrefs LevelNumber = null!;
        public IntPrefs RagdollNumber = null!;
        public BoolPrefs ShowNewLevels = null!;
        public BoolPrefs ParticipateInAnalytics = null!;
        public BoolPrefs AnalyticsDecisionTaken = null!;
        public int Score;
        public LevelSettings? level;
        public EventHandler? OnCollectStar;
        public EventHandler? OnCollectCoin;
        public EventHandler? OnCrazyRagdoll;
        public EventHandler? OnAds;
        public IntPrefs Coins = null!;
        public IntPrefs Stars = null!;
        public bool IsAmazon;
    }
}
