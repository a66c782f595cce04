namespace Tumblewick.Platform.Input;

/// <summary>The gamepad buttons the engine reads, by their place on an Xbox-style pad (A below, B right, X left, Y above).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    Start,
    Up,
    Down,
    Left,
    Right,
}
