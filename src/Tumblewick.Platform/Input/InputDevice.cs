namespace Tumblewick.Platform.Input;

/// <summary>Where the player's last input came from, for the key hints the UI shows.</summary>
public enum InputDevice
{
    KeyboardMouse,
    Gamepad,
}
