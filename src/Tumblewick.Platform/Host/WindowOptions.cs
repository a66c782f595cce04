namespace Tumblewick.Platform.Host;

/// <summary>How <see cref="WindowHost"/> opens its window and, for scripted runs, when it stops.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The smallest size the player may drag the window to: the smallest the layout is made for.</summary>
    public int MinWidth { get; init; } = 320;

    public int MinHeight { get; init; } = 240;

    public string Title { get; init; } = "Tumblewick";

    public bool VSync { get; init; } = true;

    /// <summary>Windowed at <see cref="Width"/>×<see cref="Height"/>, borderless or full screen, from the first frame.</summary>
    public WindowMode Mode { get; init; }

    /// <summary>The monitor to open on, from 0 (the primary).</summary>
    public int Monitor { get; init; }

    /// <summary>Four samples a pixel against jagged edges; only a new window can change it.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Open the window hidden (tests and benchmarks under a virtual screen).</summary>
    public bool Hidden { get; init; }

    /// <summary>When set, a screenshot is written here after <see cref="ScreenshotAfterFrames"/> frames and the host stops.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 30;

    /// <summary>The screenshot's size as a multiple of the window's.</summary>
    public int ScreenshotFactor { get; init; } = 1;

    /// <summary>
    /// When above 0, every frame counts as this many seconds whatever it really took, so a scripted run (keys and a
    /// screenshot at given frames) plays the same on any machine.
    /// </summary>
    public float FixedFrameTime { get; init; }

    /// <summary>
    /// When set, turns each frame's measured length into the one the loop runs: a recorded round plays at its own
    /// pace, and may act on the game before each of its frames.
    /// </summary>
    public Func<float, float>? FrameLengths { get; init; }

    /// <summary>Stop after this many frames (0 runs until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Open the sound device (off for benchmarks).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Draws the picture the desktop shows for the window (taskbar, title bar, switcher), off the main thread while
    /// the window opens; none keeps the system's.
    /// </summary>
    public Func<Content.Texture>? Icon { get; init; }

    /// <summary>Called after each frame has been drawn to the window, before the next frame's input.</summary>
    public Action? FrameShown { get; init; }
}
