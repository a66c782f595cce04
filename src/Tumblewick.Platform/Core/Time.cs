namespace Tumblewick.Platform.Core;

/// <summary>
/// Frame timing. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not. While <see cref="Paused"/>,
/// game time holds: every delta is 0, so physics, timers, coroutines and anything paced by the unscaled delta
/// wait where they are; only <see cref="UnscaledTime"/> and <see cref="RealDeltaTime"/> go on, for what must run
/// over a pause (menus, ad delays). Written by the frame loop only, except <see cref="TimeScale"/> and <see cref="Paused"/>.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest real frame the loop accepts; a longer stall counts as this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime
    {
        get => S.DeltaTime;
        private set => S.DeltaTime = value;
    }

    /// <summary>Seconds of play since the last frame, not slowed by the time scale, capped at <see cref="MaxFrameTime"/>; 0 while paused.</summary>
    public static float UnscaledDeltaTime
    {
        get => S.UnscaledDeltaTime;
        private set => S.UnscaledDeltaTime = value;
    }

    /// <summary>Real seconds since the last frame, capped at <see cref="MaxFrameTime"/>, paused or not.</summary>
    public static float RealDeltaTime
    {
        get => S.RealDeltaTime;
        private set => S.RealDeltaTime = value;
    }

    /// <summary>Scaled seconds since the process's first frame; timers run on this clock.</summary>
    public static double GameTime
    {
        get => S.GameTime;
        private set => S.GameTime = value;
    }

    /// <summary>Real seconds since the first frame, paused or not.</summary>
    public static double UnscaledTime
    {
        get => S.UnscaledTime;
        private set => S.UnscaledTime = value;
    }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad
    {
        get => S.TimeSinceLevelLoad;
        private set => S.TimeSinceLevelLoad = value;
    }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount
    {
        get => S.FrameCount;
        private set => S.FrameCount = value;
    }

    /// <summary>Multiplies every scaled time; 0 holds timers and physics, never negative.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>
    /// Holds game time from the next frame on (a pause menu), without touching <see cref="TimeScale"/>, so whoever
    /// set the scale finds it as they left it when play resumes.
    /// </summary>
    public static bool Paused
    {
        get => S.Paused;
        set => S.Paused = value;
    }

    internal static void BeginFrame(float realDelta)
    {
        float capped = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, MaxFrameTime) : 0f;
        RealDeltaTime = capped;
        float played = Paused ? 0f : capped;
        UnscaledDeltaTime = played;
        DeltaTime = played * S.TimeScale;
        GameTime += DeltaTime;
        UnscaledTime += capped;
        TimeSinceLevelLoad += DeltaTime;
        FrameCount++;
    }

    internal static void SetGameTime(double gameTime) => GameTime = gameTime;

    internal static void SceneLoaded() => TimeSinceLevelLoad = 0f;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public float TimeScale = 1f;
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public float RealDeltaTime;
        public double GameTime;
        public double UnscaledTime;
        public float TimeSinceLevelLoad;
        public int FrameCount;
        public bool Paused;
    }
}
