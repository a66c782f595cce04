using System.Numerics;

namespace Tumblewick.Platform.Input;

/// <summary>The mouse (standing in for touch) this frame, in window pixels from the top-left corner.</summary>
public static class Pointer
{
    public static Vector2 Position => InputState.PointerPosition;

    public static Vector2 Delta => InputState.PointerDelta;

    public static bool IsHeld => InputState.PointerHeld;

    /// <summary>The button went down this frame.</summary>
    public static bool Pressed => InputState.PointerPressed;

    public static bool Released => InputState.PointerReleased;

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public static float Wheel => InputState.Wheel;
}
