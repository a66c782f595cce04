namespace Tumblewick.Platform.Input;

/// <summary>A step of keyboard or gamepad focus: through the order (Tab, Shift+Tab) or towards a side of the screen.</summary>
public enum FocusMove
{
    None,
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}
