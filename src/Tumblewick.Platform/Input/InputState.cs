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

    /// <summary>When set (a modal alert or an interstitial is up), the game sees no keys, presses or clicks.</summary>
    public static bool Blocked
    {
        get => S.Blocked || BlockedAtFrameStart;
        set => S.Blocked = value;
    }

    // A modal closed by a key during a frame keeps that frame blocked, so the key does not also reach the game.
    private static bool BlockedAtFrameStart
    {
        get => S.BlockedAtFrameStart;
        set => S.BlockedAtFrameStart = value;
    }

    /// <summary>Where gamepad input enters: the host's real pad, or a test's or script's presses.</summary>
    public static IGamepadInput Pad => S.Feed;

    /// <summary>The device of the player's last input: a key, a click or a mouse move, or a pad button or stick.</summary>
    public static InputDevice LastDevice
    {
        get => S.LastDevice;
        private set => S.LastDevice = value;
    }

    /// <summary>The mouse was clicked, scrolled or moved this frame (not just resting).</summary>
    internal static bool PointerUsed
    {
        get => S.PointerUsed;
        private set => S.PointerUsed = value;
    }

    internal static Vector2 PointerPosition
    {
        get => S.PointerPosition;
        private set => S.PointerPosition = value;
    }

    internal static Vector2 PointerDelta
    {
        get => S.PointerDelta;
        private set => S.PointerDelta = value;
    }

    internal static bool PointerHeld
    {
        get => S.PointerHeld;
        private set => S.PointerHeld = value;
    }

    internal static bool PointerPressed
    {
        get => S.PointerPressed;
        private set => S.PointerPressed = value;
    }

    internal static bool PointerReleased
    {
        get => S.PointerReleased;
        private set => S.PointerReleased = value;
    }

    internal static float Wheel
    {
        get => S.Wheel;
        private set => S.Wheel = value;
    }

    internal static bool IsDown(Key key) => S.Down[(int)key];

    internal static bool IsHeld(Key key) => S.Held[(int)key];

    internal static bool IsUp(Key key) => S.Up[(int)key];

    internal static bool IsPadDown(PadButton button) => S.PadDown[(int)button];

    internal static bool IsPadHeld(PadButton button) => S.PadHeld[(int)button];

    internal static Vector2 PadLeftStick
    {
        get => S.PadLeftStick;
        private set => S.PadLeftStick = value;
    }

    internal static Vector2 PadRightStick
    {
        get => S.PadRightStick;
        private set => S.PadRightStick = value;
    }

    internal static float PadLeftTrigger
    {
        get => S.PadLeftTrigger;
        private set => S.PadLeftTrigger = value;
    }

    internal static float PadRightTrigger
    {
        get => S.PadRightTrigger;
        private set => S.PadRightTrigger = value;
    }

    /// <summary>Takes a key press out of this frame once a control has used it (Enter on the focused button).</summary>
    internal static void ConsumeKey(Key key) => S.Down[(int)key] = false;

    /// <summary>A key went down since the last frame.</summary>
    public static void PressKey(Key key)
    {
        S.PendingDown[(int)key] = true;
        S.HeldPending[(int)key] = true;
    }

    /// <summary>A key came up since the last frame.</summary>
    public static void ReleaseKey(Key key)
    {
        S.PendingUp[(int)key] = true;
        S.HeldPending[(int)key] = false;
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public static void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public static void MovePointer(Vector2 position) => S.PendingPointer = position;

    public static void PressPointer()
    {
        S.PendingPress = true;
        S.PendingHeld = true;
    }

    public static void ReleasePointer()
    {
        S.PendingRelease = true;
        S.PendingHeld = false;
    }

    public static void ScrollWheel(float delta) => S.PendingWheel += delta;

    /// <summary>Clicks the control on <paramref name="target"/> at the start of the next frame.</summary>
    public static void Click(GameObject target) => S.PendingClicks.Add(target);

    internal static void BeginFrame()
    {
        BlockedAtFrameStart = S.Blocked;
        bool keyboardUsed = false;
        for (int i = 0; i < KeyCount; i++)
        {
            S.Down[i] = S.PendingDown[i];
            S.Up[i] = S.PendingUp[i];
            S.Held[i] = S.HeldPending[i];
            keyboardUsed |= S.PendingDown[i];
            S.PendingDown[i] = false;
            S.PendingUp[i] = false;
        }

        bool padUsed = BeginPadFrame();

        PointerDelta = S.PendingPointer - PointerPosition;
        PointerPosition = S.PendingPointer;
        PointerPressed = S.PendingPress;
        PointerReleased = S.PendingRelease;
        PointerHeld = S.PendingHeld || (S.PendingPress && S.PendingRelease);
        Wheel = S.PendingWheel;
        S.PendingPress = false;
        S.PendingRelease = false;
        S.PendingWheel = 0f;
        S.Clicks.Clear();
        S.Clicks.AddRange(S.PendingClicks);
        S.PendingClicks.Clear();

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
            S.PadDown[i] = S.PadPendingDown[i];
            S.PadHeld[i] = S.PadHeldPending[i];
            used |= S.PadPendingDown[i];
            Key bound = PadBindings.KeyFor((PadButton)i);
            if (bound != Key.None)
            {
                S.Down[(int)bound] |= S.PadPendingDown[i];
                S.Up[(int)bound] |= S.PadPendingUp[i];
                S.Held[(int)bound] |= S.PadHeldPending[i];
            }

            S.PadPendingDown[i] = false;
            S.PadPendingUp[i] = false;
        }

        PadLeftStick = S.PendingLeftStick;
        PadRightStick = S.PendingRightStick;
        PadLeftTrigger = S.PendingLeftTrigger;
        PadRightTrigger = S.PendingRightTrigger;
        return used || Gamepad.DeadZoned(PadLeftStick) != Vector2.Zero || Gamepad.DeadZoned(PadRightStick) != Vector2.Zero
            || PadLeftTrigger > Gamepad.TriggerDeadZone || PadRightTrigger > Gamepad.TriggerDeadZone;
    }

    internal static void DeliverClicks()
    {
        foreach (GameObject target in S.Clicks)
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

        S.Clicks.Clear();
    }

    private sealed class PadFeed : IGamepadInput
    {
        public void Press(PadButton button)
        {
            S.PadPendingDown[Index(button)] = true;
            S.PadHeldPending[Index(button)] = true;
        }

        public void Release(PadButton button)
        {
            S.PadPendingUp[Index(button)] = true;
            S.PadHeldPending[Index(button)] = false;
        }

        public void Tap(PadButton button)
        {
            Press(button);
            Release(button);
        }

        public void MoveAxes(Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
        {
            S.PendingLeftStick = leftStick;
            S.PendingRightStick = rightStick;
            S.PendingLeftTrigger = leftTrigger;
            S.PendingRightTrigger = rightTrigger;
        }

        private static int Index(PadButton button) =>
            button is > PadButton.None and <= PadButton.Right ? (int)button
                : throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button");
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        // A context's input joins its frames once something reads or feeds it; until then there is none to begin.
        public State() => Engine.HookInput(BeginFrame, DeliverClicks);

        public readonly bool[] PendingDown = new bool[KeyCount];
        public readonly bool[] PendingUp = new bool[KeyCount];
        public readonly bool[] Held = new bool[KeyCount];
        public readonly bool[] HeldPending = new bool[KeyCount];
        public readonly bool[] Down = new bool[KeyCount];
        public readonly bool[] Up = new bool[KeyCount];
        public readonly bool[] PadPendingDown = new bool[PadButtonCount];
        public readonly bool[] PadPendingUp = new bool[PadButtonCount];
        public readonly bool[] PadHeldPending = new bool[PadButtonCount];
        public readonly bool[] PadDown = new bool[PadButtonCount];
        public readonly bool[] PadHeld = new bool[PadButtonCount];
        public readonly PadFeed Feed = new();
        public readonly List<GameObject> PendingClicks = [];
        public readonly List<GameObject> Clicks = [];
        public Vector2 PendingPointer;
        public bool PendingPress;
        public bool PendingRelease;
        public bool PendingHeld;
        public float PendingWheel;
        public Vector2 PendingLeftStick;
        public Vector2 PendingRightStick;
        public float PendingLeftTrigger;
        public float PendingRightTrigger;
        public bool Blocked;
        public bool BlockedAtFrameStart;
        public InputDevice LastDevice;
        public bool PointerUsed;
        public Vector2 PointerPosition;
        public Vector2 PointerDelta;
        public bool PointerHeld;
        public bool PointerPressed;
        public bool PointerReleased;
        public float Wheel;
        public Vector2 PadLeftStick;
        public Vector2 PadRightStick;
        public float PadLeftTrigger;
        public float PadRightTrigger;
    }
}
