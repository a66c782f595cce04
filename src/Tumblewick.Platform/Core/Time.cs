namespace Tumblewick.Platform.Core;

/// <summary>
/// Frame timing. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.
/// Written by the frame loop only.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest real frame the loop accepts; a longer stall counts as this.</summary>
    public const float MaxFrameTime = 0.1f;

    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame, capped at <see cref="MaxFrameTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the process's first frame; timers run on this clock.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Unscaled seconds since the first frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Multiplies every scaled time; 0 holds timers and physics, never negative.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    internal static void BeginFrame(float realDelta)
    {
        float capped = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, MaxFrameTime) : 0f;
        UnscaledDeltaTime = capped;
        DeltaTime = capped * s_timeScale;
        GameTime += DeltaTime;
        UnscaledTime += capped;
        TimeSinceLevelLoad += DeltaTime;
        FrameCount++;
    }

    internal static void SceneLoaded() => TimeSinceLevelLoad = 0f;

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0;
        UnscaledTime = 0;
        TimeSinceLevelLoad = 0f;
        FrameCount = 0;
    }
}
