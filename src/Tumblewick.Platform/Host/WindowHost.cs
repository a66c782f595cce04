using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Host;

/// <summary>
/// Runs the frame loop in a raylib window: resizable, 1280×720 to start, vsync, F11 toggles borderless full screen,
/// Escape goes to the game (raylib's exit key is off), closing the window ends the loop cleanly. What
/// <see cref="Display"/> asks for (mode, size, monitor, vsync, frame cap) is applied at the start of a frame, and
/// the window's focus is told to <see cref="AudioMixer"/>. Input comes from raylib's key-press queue, so a key
/// pressed and released within one frame still counts; the first gamepad is read once per frame into
/// <see cref="InputState.Pad"/>. One window per process; create and use it on one thread.
/// </summary>
public sealed class WindowHost : IDisposable
{
    // The first gamepad connected is the player's.
    private const int PadIndex = 0;

    private static readonly Lock s_probeLock = new();
    private static (string Display, string Wayland, string Runtime, string? Problem)? s_probed;

    private static bool s_open;
    private static bool s_openedBefore;
    private readonly WindowOptions _options;
    private readonly bool[] _held = new bool[InputState.KeyCount];
    private readonly Action _draw;
    private readonly bool _audio;
    private bool _padConnected;
    private bool _leftTriggerAtRest;
    private bool _rightTriggerAtRest;
    private bool _disposed;
    private int _displayVersion;
    private (WindowMode Mode, int Monitor, int Width, int Height) _placed;
    private bool _shotTaken;
    private string? _shotError;

    private WindowHost(WindowOptions options)
    {
        _options = options;

        // Raylib's own warnings reach the terminal only when verbose; the engine logs the failures that matter itself.
        SetTraceLogLevel(Log.EchoToConsole ? TraceLogLevel.Warning : TraceLogLevel.Error);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        SetConfigFlags(flags);

        // The sprites, the icon and the font's atlas are drawn on the CPU: drawing them while the display and GL
        // context come up hides their time.
        Func<Content.Texture>? drawIcon = options.Icon;
        Task<Content.Texture?> pictures = Task.Run(() =>
        {
            UiFont.Prepare();
            Sprites.EnsureBuilt();
            return drawIcon?.Invoke();
        });
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            WaitUnobserved(pictures);
            throw new InvalidOperationException("the window could not be opened (see the GLFW lines above)");
        }

        s_open = true;
        s_openedBefore = true;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(options.MinWidth, options.MinHeight);
            // The options are the start; from here on Display is how the window is changed.
            _placed = (WindowMode.Windowed, GetCurrentMonitor(), options.Width, options.Height);
            Display.SetSize(options.Width, options.Height);
            Display.Mode = options.Mode;
            Display.Monitor = options.Monitor;
            Display.VSync = options.VSync;
            _displayVersion = Display.Version - 1;
            Application.IsHeadless = false;
            Clipboard.Use(static () => GetClipboardText_() ?? string.Empty, static text => SetClipboardText(text));
            Screen.Resize(GetScreenWidth(), GetScreenHeight());
            if (options.Audio)
            {
                _audio = true;
                AudioDevice.Open();
            }

            if (pictures.GetAwaiter().GetResult() is { } icon)
            {
                SetIcon(icon);
            }

            Renderer = new Renderer { Overlay = new UiRenderer() };
        }
        catch (InvalidOperationException)
        {
            WaitUnobserved(pictures);
            if (_audio)
            {
                AudioDevice.Close();
            }

            CloseWindow();
            s_open = false;
            Application.IsHeadless = true;
            throw;
        }

        _draw = DrawFrame;
    }

    public Renderer Renderer { get; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Whether a window can be opened here: the display is connected to once. Without one raylib would kill the
    /// process, so this is checked before any raylib call.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }

        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? string.Empty;
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? string.Empty;
        lock (s_probeLock)
        {
            // Xlib is not thread-safe: probing while a window runs on another thread can corrupt its state, so a
            // display that answered once is not asked again.
            if (s_probed is not { } last || last.Display != display || last.Wayland != wayland || last.Runtime != runtime)
            {
                string? found = DisplayProbe.Problem(NullIfEmpty(display), NullIfEmpty(wayland), NullIfEmpty(runtime));
                s_probed = (display, wayland, runtime, found);
                last = s_probed.Value;
            }

            reason = last.Problem ?? string.Empty;
            return last.Problem is null;
        }
    }

    private static string? NullIfEmpty(string value) => value.Length == 0 ? null : value;

    private static bool AnswersNow(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }

        lock (s_probeLock)
        {
            string? found = DisplayProbe.Problem(
                NullIfEmpty(Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty),
                NullIfEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? string.Empty),
                NullIfEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? string.Empty));
            reason = found ?? string.Empty;
            return found is null;
        }
    }

    /// <summary>Opens the window; false with <paramref name="error"/> when there is no display or it cannot open.</summary>
    public static bool TryOpen(WindowOptions? options, out WindowHost? host, out string? error)
    {
        host = null;
        if (!HasDisplay(out string reason))
        {
            error = reason;
            return false;
        }

        if (s_open)
        {
            error = "a window is already open in this process";
            return false;
        }

        // Raylib carries on into GL set-up when GLFW cannot reach the display, and crashes there. The answer above
        // may be old (a display that went away since), so the first window asks again now. Only the first: once
        // GLFW has set Xlib up in this process, calls of our own beside it are not safe.
        if (!s_openedBefore && !AnswersNow(out reason))
        {
            error = reason;
            return false;
        }

        try
        {
            host = new WindowHost(options ?? new WindowOptions());
            error = null;
            return true;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Loads <paramref name="scene"/> (when given) and runs frames until the loop should end.</summary>
    public bool Run(string? scene, out string? error)
    {
        error = null;
        if (scene is not null)
        {
            SceneManager.LoadSceneNow(scene);
        }

        while (!WindowShouldClose() && !Application.QuitRequested)
        {
            Step();
            if (_shotTaken)
            {
                error = _shotError;
                return error is null;
            }

            if (_options.MaxFrames > 0 && Frames >= _options.MaxFrames)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>One frame: input from the window, the frame loop, drawing.</summary>
    public void Step()
    {
        if (_displayVersion != Display.Version)
        {
            ApplyDisplay();
        }

        AudioMixer.WindowFocused = IsWindowFocused();
        PollInput();
        Screen.Resize(GetScreenWidth(), GetScreenHeight());
        float delta = _options.FixedFrameTime > 0f ? _options.FixedFrameTime : GetFrameTime();
        Engine.Tick(_options.FrameLengths?.Invoke(delta) ?? delta, _draw);
        Frames++;
    }

    /// <summary>
    /// Draws the frame, and takes the screenshot when this is its frame. Taken here, inside the frame, it shows
    /// what the window shows: after the frame a scene loaded at its end would be caught before its start.
    /// </summary>
    private void DrawFrame()
    {
        Renderer.RenderFrame();
        _options.FrameShown?.Invoke();
        if (_options.ScreenshotPath is { } shot && !_shotTaken && Frames + 1 >= _options.ScreenshotAfterFrames)
        {
            _shotTaken = true;
            Renderer.Capture(shot, _options.ScreenshotFactor, out _shotError);
        }
    }

    /// <summary>Lets the drawing finish before the window goes; the window's own failure is the one to report.</summary>
    private static void WaitUnobserved(Task task) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne();

    /// <summary>GLFW copies the pixels, so the texture need only live for the call.</summary>
    private static unsafe void SetIcon(Content.Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            SetWindowIcon(new Raylib_cs.Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Renderer.Dispose();
        if (_audio)
        {
            AudioDevice.Close();
        }

        CloseWindow();
        s_open = false;
        Application.IsHeadless = true;
        Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    private void ApplyDisplay()
    {
        _displayVersion = Display.Version;
        Display.MonitorCount = Math.Max(1, GetMonitorCount());

        // A scripted run draws as fast as it can: its frames are fixed lengths of game time anyway.
        if (_options.FixedFrameTime <= 0f)
        {
            if (Display.VSync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                ClearWindowState(ConfigFlags.VSyncHint);
            }

            SetTargetFPS(Display.FrameCap);
        }

        int monitor = Display.Monitor < Display.MonitorCount ? Display.Monitor : 0;
        var wanted = (Display.Mode, monitor, Display.Width, Display.Height);
        if (wanted == _placed)
        {
            return;
        }

        // Back to a plain window first: raylib toggles each mode from there.
        if (IsWindowFullscreen())
        {
            ToggleFullscreen();
        }
        else if (IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
        }

        if (GetCurrentMonitor() != monitor)
        {
            SetWindowMonitor(monitor);
        }

        switch (Display.Mode)
        {
            case WindowMode.Windowed:
                int width = Math.Max(Display.Width, _options.MinWidth), height = Math.Max(Display.Height, _options.MinHeight);
                SetWindowSize(width, height);
                Vector2 origin = GetMonitorPosition(monitor);
                SetWindowPosition(
                    (int)origin.X + Math.Max(0, (GetMonitorWidth(monitor) - width) / 2),
                    (int)origin.Y + Math.Max(0, (GetMonitorHeight(monitor) - height) / 2));
                break;
            case WindowMode.Borderless:
                ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                // Exclusive full screen takes the window's size as the resolution: make it the monitor's.
                SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
                ToggleFullscreen();
                break;
        }

        _placed = wanted;
        Log.Info($"window: {Display.Mode.ToString().ToLowerInvariant()} on monitor {monitor}, {GetScreenWidth()}x{GetScreenHeight()}");
    }

    private void PollInput()
    {
        if (IsFileDropped())
        {
            FileDrop.Drop(GetDroppedFiles());
        }

        Vector2 mouse = GetMousePosition();
        InputState.MovePointer(mouse);
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            InputState.PressPointer();
        }

        if (IsMouseButtonReleased(MouseButton.Left))
        {
            InputState.ReleasePointer();
        }

        float wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            InputState.ScrollWheel(wheel);
        }

        // The queue keeps presses that were released again before this frame; IsKeyPressed would miss them.
        int code;
        while ((code = GetKeyPressed()) != 0)
        {
            if ((KeyboardKey)code == KeyboardKey.F11)
            {
                Display.Mode = Display.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            }

            Key key = KeyMap.ToKey(code);
            if (key == Key.None)
            {
                continue;
            }

            InputState.PressKey(key);
            _held[(int)key] = true;
            if (!IsKeyDown((KeyboardKey)code))
            {
                InputState.ReleaseKey(key);
                _held[(int)key] = false;
            }
        }

        for (int i = 1; i < _held.Length; i++)
        {
            if (_held[i] && !KeyMap.IsDown((Key)i))
            {
                InputState.ReleaseKey((Key)i);
                _held[i] = false;
            }
        }

        PollGamepad();
    }

    private void PollGamepad()
    {
        if (!IsGamepadAvailable(PadIndex))
        {
            if (_padConnected)
            {
                // Unplugged mid-game: nothing stays held or leaning.
                _padConnected = false;
                for (PadButton b = PadButton.A; b <= PadButton.Right; b++)
                {
                    if (InputState.IsPadHeld(b))
                    {
                        InputState.Pad.Release(b);
                    }
                }

                InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);
            }

            return;
        }

        _padConnected = true;

        for (PadButton b = PadButton.A; b <= PadButton.Right; b++)
        {
            GamepadButton raylib = KeyMap.ToRaylib(b);
            if (IsGamepadButtonPressed(PadIndex, raylib))
            {
                InputState.Pad.Press(b);
            }

            if (IsGamepadButtonReleased(PadIndex, raylib))
            {
                InputState.Pad.Release(b);
            }
        }

        InputState.Pad.MoveAxes(
            new Vector2(GetGamepadAxisMovement(PadIndex, GamepadAxis.LeftX), GetGamepadAxisMovement(PadIndex, GamepadAxis.LeftY)),
            new Vector2(GetGamepadAxisMovement(PadIndex, GamepadAxis.RightX), GetGamepadAxisMovement(PadIndex, GamepadAxis.RightY)),
            TriggerPull(GamepadAxis.LeftTrigger, ref _leftTriggerAtRest),
            TriggerPull(GamepadAxis.RightTrigger, ref _rightTriggerAtRest));
    }

    /// <summary>
    /// Raylib's triggers rest at -1 and pull to +1; a pad without them (or one not yet moved) can read 0, which
    /// would be half a pull, so a trigger counts only once it has been seen at rest.
    /// </summary>
    private static float TriggerPull(GamepadAxis axis, ref bool seenAtRest)
    {
        float value = GetGamepadAxisMovement(PadIndex, axis);
        seenAtRest |= value <= -0.9f;
        return seenAtRest ? (value + 1f) * 0.5f : 0f;
    }
}
