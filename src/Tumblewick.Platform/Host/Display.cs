using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Host;

/// <summary>
/// What the window should look like: its mode, size, monitor, vsync and frame cap. Anyone may set these; the
/// window host applies a change at the start of its next frame (without a window they are only remembered).
/// Main thread only.
/// </summary>
public static class Display
{
    /// <summary>Goes up with every change, so the host applies only what changed.</summary>
    internal static int Version
    {
        get => S.Version;
        private set => S.Version = value;
    }

    public static WindowMode Mode
    {
        get => S.Mode;
        set => Set(ref S.Mode, Enum.IsDefined(value) ? value : WindowMode.Windowed);
    }

    /// <summary>The window's width in windowed mode, in pixels.</summary>
    public static int Width => S.Width;

    /// <summary>The window's height in windowed mode, in pixels.</summary>
    public static int Height => S.Height;

    /// <summary>The monitor the window goes to, from 0 (the primary); one that is gone reads as the primary.</summary>
    public static int Monitor
    {
        get => S.Monitor;
        set => Set(ref S.Monitor, Math.Max(0, value));
    }

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public static bool VSync
    {
        get => S.Vsync;
        set => Set(ref S.Vsync, value);
    }

    /// <summary>The most frames a second, 0 for no cap.</summary>
    public static int FrameCap
    {
        get => S.FrameCap;
        set => Set(ref S.FrameCap, Math.Max(0, value));
    }

    /// <summary>Monitors connected, kept current by the window host; 1 without a window.</summary>
    public static int MonitorCount
    {
        get => S.MonitorCount;
        internal set => S.MonitorCount = value;
    }

    /// <summary>The size of the window in windowed mode; sizes below 1×1 are refused.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a window size must be at least 1x1, got {width}x{height}");
        }

        if (width != S.Width || height != S.Height)
        {
            S.Width = width;
            S.Height = height;
            Version++;
        }
    }

    private static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public WindowMode Mode;
        public int Width = 1280;
        public int Height = 720;
        public int Monitor;
        public bool Vsync = true;
        public int FrameCap;
        public int Version;
        public int MonitorCount = 1;
    }
}
