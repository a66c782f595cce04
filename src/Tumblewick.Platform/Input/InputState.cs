using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>
/// The input of one frame. Hosts write between frames (keys pressed, pointer moves, clicks by path); the frame
/// loop makes those writes current at the start of the next frame, so a press and release inside one frame
/// still counts as a press. Game code reads through <see cref="Keyboard"/>, <see cref="Gamepad"/> and
/// <see cref="Pointer"/>. A pad button bound to a key (<see cref="PadBindings"/>) presses that key too.
/// </summary>
public static class InputState
{
    internal const int KeyCount = (int)Key.Shift + 1;
    private const int PadButtonCount = (int)PadButton.Right + 1;

    // Pointer travel in pixels within a frame that counts as using the mouse (a resting hand jitters less).
    private const float PointerMoveForDevice = 3f;
    private static readonly bool[] PendingDown = new bool[KeyCount];
    private static readonly bool[] PendingUp = new bool[KeyCount];
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] HeldPending = new bool[KeyCount];
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] Up = new bool[KeyCount];
    private static readonly bool[] PadPendingDown = new bool[PadButtonCount];
    private static readonly bool[] PadPendingUp = new bool[PadButtonCount];
    private static readonly bool[] PadHeldPending = new bool[PadButtonCount];
    private static readonly bool[] PadDown = new bool[PadButtonCount];
    private static readonly bool[] PadHeld = new bool[PadButtonCount];
    private static readonly PadFeed Feed = new();
    private static readonly List<GameObject> PendingClicks = [];
    private static readonly List<GameObject> Clicks = [];
    private static Vector2 s_pendingPointer;
    private static bool s_pendingPress;
    private static bool s_pendingRelease;
    private static bool s_pendingHeld;
    private static float s_pendingWheel;
    private static Vector2 s_pendingLeftStick;
    private static Vector2 s_pendingRightStick;
    private static float s_pendingLeftTrigger;
    private static float s_pendingRightTrigger;

    private static bool s_blocked;

    /// <summary>When set (a modal alert or an interstitial is up), the game sees no keys, presses or clicks.</summary>
    public static bool Blocked
    {
        get => s_blocked || BlockedAtFrameStart;
        set => s_blocked = value;
    }

    // A modal closed by a key during a frame keeps that frame blocked, so the key does not also reach the game.
    private static bool BlockedAtFrameStart { get; set; }

    /// <summary>Where gamepad input enters: the host's real pad, or a test's or script's presses.</summary>
    public static IGamepadInput Pad => Feed;

    /// <summary>The device of the player's last input: a key, a click or a mouse move, or a pad button or stick.</summary>
    public static InputDevice LastDevice { get; private set; }

    /// <summary>The mouse was clicked, scrolled or moved this frame (not just resting).</summary>
    internal static bool PointerUsed { get; private set; }

    internal static Vector2 PointerPosition { get; private set; }

    internal static Vector2 PointerDelta { get; private set; }

    internal static bool PointerHeld { get; private set; }

    internal static bool PointerPressed { get; private set; }

    internal static bool PointerReleased { get; private set; }

    internal static float Wheel { get; private set; }

    internal static bool IsDown(Key key) => Down[(int)key];

    internal static bool IsHeld(Key key) => Held[(int)key];

    internal static bool IsUp(Key key) => Up[(int)key];

    internal static bool IsPadDown(PadButton button) => PadDown[(int)button];

    internal static bool IsPadHeld(PadButton button) => PadHeld[(int)button];

    internal static Vector2 PadLeftStick { get; private set; }

    internal static Vector2 PadRightStick { get; private set; }

    internal static float PadLeftTrigger { get; private set; }

    internal static float PadRightTrigger { get; private set; }

    /// <summary>Takes a key press out of this frame once a control has used it (Enter on the focused button).</summary>
    internal static void ConsumeKey(Key key) => Down[(int)key] = false;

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
        bool keyboardUsed = false;
        for (int i = 0; i < KeyCount; i++)
        {
            Down[i] = PendingDown[i];
            Up[i] = PendingUp[i];
            Held[i] = HeldPending[i];
            keyboardUsed |= PendingDown[i];
            PendingDown[i] = false;
            PendingUp[i] = false;
        }

        bool padUsed = BeginPadFrame();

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

        PointerUsed = PointerPressed || Wheel != 0f || PointerDelta.LengthSquared() > PointerMoveForDevice * PointerMoveForDevice;
        if (padUsed)
        {
            LastDevice = InputDevice.Gamepad;
        }
        else if (keyboardUsed || PointerUsed)
        {
            LastDevice = InputDevice.KeyboardMouse;
        }
    }

    /// <summary>Makes the pad's writes current and presses the keys bound to its buttons; true when the pad was used.</summary>
    private static bool BeginPadFrame()
    {
        bool used = false;
        for (int i = 1; i < PadButtonCount; i++)
        {
            PadDown[i] = PadPendingDown[i];
            PadHeld[i] = PadHeldPending[i];
            used |= PadPendingDown[i];
            Key bound = PadBindings.KeyFor((PadButton)i);
            if (bound != Key.None)
            {
                Down[(int)bound] |= PadPendingDown[i];
                Up[(int)bound] |= PadPendingUp[i];
                Held[(int)bound] |= PadHeldPending[i];
            }

            PadPendingDown[i] = false;
            PadPendingUp[i] = false;
        }

        PadLeftStick = s_pendingLeftStick;
        PadRightStick = s_pendingRightStick;
        PadLeftTrigger = s_pendingLeftTrigger;
        PadRightTrigger = s_pendingRightTrigger;
        return used || Gamepad.DeadZoned(PadLeftStick) != Vector2.Zero || Gamepad.DeadZoned(PadRightStick) != Vector2.Zero
            || PadLeftTrigger > Gamepad.TriggerDeadZone || PadRightTrigger > Gamepad.TriggerDeadZone;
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
        Array.Clear(PadPendingDown);
        Array.Clear(PadPendingUp);
        Array.Clear(PadHeldPending);
        Array.Clear(PadDown);
        Array.Clear(PadHeld);
        s_pendingLeftStick = s_pendingRightStick = default;
        s_pendingLeftTrigger = s_pendingRightTrigger = 0f;
        PadLeftStick = PadRightStick = default;
        PadLeftTrigger = PadRightTrigger = 0f;
        LastDevice = InputDevice.KeyboardMouse;
        PointerUsed = false;
        Gamepad.Reset();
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

    private sealed class PadFeed : IGamepadInput
    {
        public void Press(PadButton button)
        {
            PadPendingDown[Index(button)] = true;
            PadHeldPending[Index(button)] = true;
        }

        public void Release(PadButton button)
        {
            PadPendingUp[Index(button)] = true;
            PadHeldPending[Index(button)] = false;
        }

        public void Tap(PadButton button)
        {
            Press(button);
            Release(button);
        }

        public void MoveAxes(Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
        {
            s_pendingLeftStick = leftStick;
            s_pendingRightStick = rightStick;
            s_pendingLeftTrigger = leftTrigger;
            s_pendingRightTrigger = rightTrigger;
        }

        private static int Index(PadButton button) =>
            button is > PadButton.None and <= PadButton.Right ? (int)button
                : throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button");
    }
}
