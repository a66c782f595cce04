using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>
/// The gamepad as the game sees it this frame: buttons, and sticks and triggers with their dead zones taken out
/// (so a resting stick reads exactly zero). Silent while input is blocked by a modal, like <see cref="Keyboard"/>.
/// </summary>
public static class Gamepad
{
    /// <summary>Stick travel (0..1) ignored as drift.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Trigger pull (0..1) ignored as drift.</summary>
    public const float TriggerDeadZone = 0.1f;

    /// <summary>How far the left stick must lean to move the focus.</summary>
    public const float NavigationThreshold = 0.6f;

    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.15f;

    public static bool GetButtonDown(PadButton button) => !InputState.Blocked && InputState.IsPadDown(button);

    public static bool GetButton(PadButton button) => !InputState.Blocked && InputState.IsPadHeld(button);

    /// <summary>Like <see cref="GetButtonDown"/> but also while a modal blocks the game (for the modal itself).</summary>
    public static bool GetButtonDownUnblocked(PadButton button) => InputState.IsPadDown(button);

    public static Vector2 LeftStick => InputState.Blocked ? Vector2.Zero : DeadZoned(InputState.PadLeftStick);

    public static Vector2 RightStick => InputState.Blocked ? Vector2.Zero : DeadZoned(InputState.PadRightStick);

    public static float LeftTrigger => InputState.Blocked ? 0f : DeadZoned(InputState.PadLeftTrigger);

    public static float RightTrigger => InputState.Blocked ? 0f : DeadZoned(InputState.PadRightTrigger);

    /// <summary>
    /// This frame's focus step from the d-pad or the left stick (held, the stick repeats), also while a modal is
    /// open: modals move their own focus with it.
    /// </summary>
    public static FocusMove NavigationMove
    {
        get
        {
            if (S.NavFrame != Time.FrameCount)
            {
                S.NavFrame = Time.FrameCount;
                S.NavMove = ReadNavigation();
            }

            return S.NavMove;
        }
    }

    /// <summary>Radial dead zone, rescaled so the usable travel still runs from 0 to 1.</summary>
    public static Vector2 DeadZoned(Vector2 stick)
    {
        float length = stick.Length();
        if (length <= StickDeadZone)
        {
            return Vector2.Zero;
        }

        float scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick * (scaled / length);
    }

    private static float DeadZoned(float trigger) =>
        trigger <= TriggerDeadZone ? 0f : Math.Min(1f, (trigger - TriggerDeadZone) / (1f - TriggerDeadZone));

    private static FocusMove ReadNavigation()
    {
        FocusMove pad = InputState.IsPadDown(PadButton.Up) ? FocusMove.Up
            : InputState.IsPadDown(PadButton.Down) ? FocusMove.Down
            : InputState.IsPadDown(PadButton.Left) ? FocusMove.Left
            : InputState.IsPadDown(PadButton.Right) ? FocusMove.Right
            : FocusMove.None;
        FocusMove stick = StickDirection(InputState.PadLeftStick);
        if (stick == FocusMove.None)
        {
            S.StickHeld = FocusMove.None;
            return pad;
        }

        double now = Time.UnscaledTime;
        if (stick != S.StickHeld)
        {
            S.StickHeld = stick;
            S.StickNextRepeat = now + RepeatDelay;
            return pad != FocusMove.None ? pad : stick;
        }

        if (now >= S.StickNextRepeat)
        {
            S.StickNextRepeat = now + RepeatInterval;
            return pad != FocusMove.None ? pad : stick;
        }

        return pad;
    }

    private static FocusMove StickDirection(Vector2 stick)
    {
        if (stick.Length() < NavigationThreshold)
        {
            return FocusMove.None;
        }

        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y))
        {
            return stick.X > 0f ? FocusMove.Right : FocusMove.Left;
        }

        return stick.Y > 0f ? FocusMove.Down : FocusMove.Up;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public int NavFrame = -1;
        public FocusMove NavMove;
        public FocusMove StickHeld;
        public double StickNextRepeat;
    }
}
