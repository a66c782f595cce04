/*
 * Translates between raylib's input codes and the engine's own, holding no state. The window host
 * passes each queued key code through ToKey to record a press, then polls IsDown, which goes back
 * through ToRaylib, to notice when a held key comes up. Gamepad buttons are translated only from
 * engine to raylib, since the host walks the engine's buttons and asks raylib about each.
 */
using Raylib_cs;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.Host;

/// <summary>Raylib's key codes and gamepad buttons to the engine's keys and pad buttons.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Several raylib keys can share one engine key, so the mapping can't be reversed exactly; a
    /// code with no match gives Key.None, which the host's polling skips.
    /// </summary>
    public static Key ToKey(int raylibKey)
    {
        var k = (KeyboardKey)raylibKey;
        // The range arms carry an offset across, so letters and digits must stay consecutive and
        // in the same order in both enums: C is A + 2, giving Key.A + 2, and keypad 7 gives Digit0
        // + 7.
        return k switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
            >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (k - KeyboardKey.Kp0),
            _ => Key.None,
        };
    }

    /// <summary>
    /// Shift yields only the left key here, which is why IsDown tests both shifts itself.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.F11 => KeyboardKey.F11,
        Key.Shift => KeyboardKey.LeftShift,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        _ => KeyboardKey.Null,
    };

    /// <summary>Whether the key is down now; both shift keys count as Shift.</summary>
    public static bool IsDown(Key key) =>
        key == Key.Shift ? Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) : Raylib.IsKeyDown(ToRaylib(key));

    /// <summary>
    /// Face buttons are matched by position: A is the bottom one, Y the top.
    /// </summary>
    public static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Up => GamepadButton.LeftFaceUp,
        PadButton.Down => GamepadButton.LeftFaceDown,
        PadButton.Left => GamepadButton.LeftFaceLeft,
        PadButton.Right => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };
}
