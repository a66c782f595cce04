using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.State;

namespace Tumblewick.Services;

/// <summary>
/// Sets up the Velmora cross-promotion library (an Android library reached through the Java bridge): hands it the
/// running activity and the debug switch, at most once per process and at most once per 24 hours, and stores the
/// time of the last set-up under "lastAdShowTime". The library is only handed anything once the player has
/// accepted the start policy: at start when that was done in an earlier run, otherwise in the frame of the
/// acceptance. The first wrapper of a process keeps its object across scene loads; a later one removes itself.
/// </summary>
public sealed class VelmoraWrapper : Behaviour
{
    public const string LAST_AD_SHOW_TIME = "lastAdShowTime";

    /// <summary>The library's entry class.</summary>
    public const string ENTRY_CLASS = "com.velmora.crosspromo.Velmora";

    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PLAYER_CLASS = "com.tumblewick.player.PlayerActivity";

    // Set from the scene file by the loader, through reflection; the compiler cannot see that.
    [SceneField]
    private bool debugMode;

    private DateTime lastAdShowTime;

    private bool isNotTheFirstTime = true;

    private bool adShowed;

    private bool waitingForConsent;

    /// <summary>True once the set-up ran in this process on any run but the very first.</summary>
    public bool AdShowed => adShowed;

    /// <summary>The wall clock; tests set their own.</summary>
    internal static TimeProvider Clock
    {
        get => S.Clock;
        set => S.Clock = value;
    }

    /// <summary>Decodes the stored text; anything that is not a packed date-time in decimal reads as "0", with one line.</summary>
    internal static DateTime Decode(string text)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed))
        {
            Log.Warn($"stored \"{LAST_AD_SHOW_TIME}\" is not a decimal integer (\"{Shorten(text)}\"); it reads as \"0\"");
            return DateTime.FromBinary(0);
        }

        try
        {
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            Log.Warn($"stored \"{LAST_AD_SHOW_TIME}\" ({packed.ToString(CultureInfo.InvariantCulture)}) is not a valid date-time; it reads as \"0\"");
            return DateTime.FromBinary(0);
        }
    }

    /// <summary>The stored form of a UTC time: the packed date-time (ticks plus the UTC kind bits) in decimal.</summary>
    internal static string Encode(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToBinary().ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        if (S.instance.IsLive() && S.instance != this)
        {
            Destroy(this);
            return;
        }

        S.instance = this;
        DontDestroyOnLoad(GameObject);
        string stored = GameStore.Current.GetString(LAST_AD_SHOW_TIME);
        if (stored.Length == 0)
        {
            isNotTheFirstTime = false;
            stored = "0";
        }

        lastAdShowTime = Decode(stored);
    }

    protected override void Start()
    {
        if (S.isNotStarted && !ConsentState.IsStartPolicyAccepted)
        {
            waitingForConsent = true;
            ConsentState.StartPolicyAccepted += SetUpAfterConsent;
            return;
        }

        SetUp();
    }

    protected override void OnDestroy()
    {
        StopWaiting();
        if (S.instance == this)
        {
            S.instance = null;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private void SetUpAfterConsent()
    {
        StopWaiting();
        SetUp();
    }

    private void StopWaiting()
    {
        if (waitingForConsent)
        {
            waitingForConsent = false;
            ConsentState.StartPolicyAccepted -= SetUpAfterConsent;
        }
    }

    private void SetUp()
    {
        if (!S.isNotStarted)
        {
            Log.Info("Velmora already initialized!");
            return;
        }

        S.isNotStarted = false;
        DateTime now = Clock.GetUtcNow().UtcDateTime;
        if ((now - lastAdShowTime).Days < 1)
        {
            Log.Info("No more ads for today!");
            return;
        }

        // Any failure of the bridge releases both classes and ends the set-up here: nothing is stored, and since
        // the set-up counts as attempted it is not tried again in this process.
        JavaClass? entry = null;
        JavaClass? player = null;
        try
        {
            JavaBridge.AttachCurrentThread();
            entry = JavaBridge.OpenClass(ENTRY_CLASS);
            player = JavaBridge.OpenClass(PLAYER_CLASS);
            adShowed = isNotTheFirstTime;
            Log.Info("debug mode: " + (debugMode ? "True" : "False"));
            entry.CallStatic("setDebug", debugMode);
            object? activity = player.GetStaticObject("currentActivity");
            Log.Info("playerActivityContext: " + (activity?.ToString() ?? string.Empty));
            entry.CallStatic("setContext", activity);
        }
        finally
        {
            entry?.Dispose();
            player?.Dispose();
        }

        GameStore.Current.SetString(LAST_AD_SHOW_TIME, isNotTheFirstTime ? Encode(now) : "0");
        GameStore.Current.Save();
        Log.Info("Velmora initialized!");
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public VelmoraWrapper? instance;
        public bool isNotStarted = true;
        public TimeProvider Clock = TimeProvider.System;
    }
}
