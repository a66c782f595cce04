using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>
/// The input of one frame. Hosts write between frames (keys pressed, pointer moves, clicks by path); the frame
/// loop makes those writes current at the start of the next frame, so a press and release inside one frame
/// still counts as a press. Game code reads through <see cref="Keyboard"/> and <see cref="Pointer"/>.
/// </summary>
public static class InputState
{
    private const int KeyCount = (int)Key.Digit9 + 1;
    private static readonly bool[] PendingDown = new bool[KeyCount];
    private static readonly bool[] PendingUp = new bool[KeyCount];
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] HeldPending = new bool[KeyCount];
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] Up = new bool[KeyCount];
    private static readonly List<GameObject> PendingClicks = [];
    private static readonly List<GameObject> Clicks = [];
    private static Vector2 s_pendingPointer;
    private static bool s_pendingPress;
    private static bool s_pendingRelease;
    private static bool s_pendingHeld;
    private static float s_pendingWheel;

    private static bool s_blocked;

    /// <summary>When set (a modal alert or an interstitial is up), the game sees no keys, presses or clicks.</summary>
    public static bool Blocked
    {
        get => s_blocked || BlockedAtFrameStart;
        set => s_blocked = value;
    }

    // A modal closed by a key during a frame keeps that frame blocked, so the key does not also reach the game.
    private static bool BlockedAtFrameStart { get; set; }

    internal static Vector2 PointerPosition { get; private set; }

    internal static Vector2 PointerDelta { get; private set; }

    internal static bool PointerHeld { get; private set; }

    internal static bool PointerPressed { get; private set; }

    internal static bool PointerReleased { get; private set; }

    internal static float Wheel { get; private set; }

    internal static bool IsDown(Key key) => Down[(int)key];

    internal static bool IsHeld(Key key) => Held[(int)key];

    internal static bool IsUp(Key key) => Up[(int)key];

    /// <summary>A key went down since the last frame.</summary>
    public static void PressKey(Key key)
    {
        PendingDown[(int)key] = true;
        HeldPending[(int)key] = true;
    }

    /// <summary>A key came up since the last frame.</summary>
    public static void ReleaseKey(Key key)
    {
        PendingUp[(int)key] = true;
        HeldPending[(int)key] = false;
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public static void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public static void MovePointer(Vector2 position) => s_pendingPointer = position;

    public static void PressPointer()
    {
        s_pendingPress = true;
        s_pendingHeld = true;
    }

    public static void ReleasePointer()
    {
        s_pendingRelease = true;
        s_pendingHeld = false;
    }

    public static void ScrollWheel(float delta) => s_pendingWheel += delta;

    /// <summary>Clicks the control on <paramref name="target"/> at the start of the next frame.</summary>
    public static void Click(GameObject target) => PendingClicks.Add(target);

    internal static void BeginFrame()
    {
        BlockedAtFrameStart = s_blocked;
        for (int i = 0; i < KeyCount; i++)
        {
            Down[i] = PendingDown[i];
            Up[i] = PendingUp[i];
            Held[i] = HeldPending[i];
            PendingDown[i] = false;
            PendingUp[i] = false;
        }

        PointerDelta = s_pendingPointer - PointerPosition;
        PointerPosition = s_pendingPointer;
        PointerPressed = s_pendingPress;
        PointerReleased = s_pendingRelease;
        PointerHeld = s_pendingHeld || (s_pendingPress && s_pendingRelease);
        Wheel = s_pendingWheel;
        s_pendingPress = false;
        s_pendingRelease = false;
        s_pendingWheel = 0f;
        Clicks.Clear();
        Clicks.AddRange(PendingClicks);
        PendingClicks.Clear();
    }

    internal static void DeliverClicks()
    {
        foreach (GameObject target in Clicks)
        {
            if (Blocked)
            {
                Log.Warn($"click on {target.Path} ignored: a dialog covers the game");
                continue;
            }

            if (!target.IsLive() || !target.ActiveInHierarchy)
            {
                Log.Warn($"click on {target.Path} ignored: the object is hidden or gone");
                continue;
            }

            IClickable? control = target.GetComponent<IClickable>();
            if (control is null)
            {
                Log.Warn($"click on {target.Path} ignored: it has no clickable control");
            }
            else if (control.CanClick)
            {
                control.Click();
            }
        }

        Clicks.Clear();
    }

    internal static void Reset()
    {
        Array.Clear(PendingDown);
        Array.Clear(PendingUp);
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(HeldPending);
        PendingClicks.Clear();
        Clicks.Clear();
        s_pendingPointer = default;
        PointerPosition = default;
        PointerDelta = default;
        s_pendingPress = s_pendingRelease = s_pendingHeld = false;
        PointerHeld = PointerPressed = PointerReleased = false;
        s_pendingWheel = 0f;
        Wheel = 0f;
        s_blocked = false;
        BlockedAtFrameStart = false;
    }
}
