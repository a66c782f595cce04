namespace Tumblewick.Platform.Host;

/// <summary>
/// What the window should look like: its mode, size, monitor, vsync and frame cap. Anyone may set these; the
/// window host applies a change at the start of its next frame (without a window they are only remembered).
/// Main thread only.
/// </summary>
public static class Display
{
    private static WindowMode s_mode;
    private static int s_width = 1280;
    private static int s_height = 720;
    private static int s_monitor;
    private static bool s_vsync = true;
    private static int s_frameCap;

    /// <summary>Goes up with every change, so the host applies only what changed.</summary>
    internal static int Version { get; private set; }

    public static WindowMode Mode
    {
        get => s_mode;
        set => Set(ref s_mode, Enum.IsDefined(value) ? value : WindowMode.Windowed);
    }

    /// <summary>The window's width in windowed mode, in pixels.</summary>
    public static int Width => s_width;

    /// <summary>The window's height in windowed mode, in pixels.</summary>
    public static int Height => s_height;

    /// <summary>The monitor the window goes to, from 0 (the primary); one that is gone reads as the primary.</summary>
    public static int Monitor
    {
        get => s_monitor;
        set => Set(ref s_monitor, Math.Max(0, value));
    }

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public static bool VSync
    {
        get => s_vsync;
        set => Set(ref s_vsync, value);
    }

    /// <summary>The most frames a second, 0 for no cap.</summary>
    public static int FrameCap
    {
        get => s_frameCap;
        set => Set(ref s_frameCap, Math.Max(0, value));
    }

    /// <summary>Monitors connected, kept current by the window host; 1 without a window.</summary>
    public static int MonitorCount { get; internal set; } = 1;

    /// <summary>The size of the window in windowed mode; sizes below 1×1 are refused.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a window size must be at least 1x1, got {width}x{height}");
        }

        if (width != s_width || height != s_height)
        {
            s_width = width;
            s_height = height;
            Version++;
        }
    }

    /// <summary>The defaults of a process start: windowed 1280×720 on the primary monitor, vsync, no cap.</summary>
    public static void Reset()
    {
        s_mode = WindowMode.Windowed;
        s_width = 1280;
        s_height = 720;
        s_monitor = 0;
        s_vsync = true;
        s_frameCap = 0;
        MonitorCount = 1;
        Version++;
    }

    private static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
