using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>The mouse (standing in for touch) this frame, in window pixels from the top-left corner.</summary>
[SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "the engine's own name for it, which scene files and game scripts use")]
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

    /// <summary>This frame's press landed on the UI or a modal; set by the UI before any Start or Update.</summary>
    public static bool PressTakenByUi
    {
        get => S.PressTakenByUi;
        internal set => S.PressTakenByUi = value;
    }

    /// <summary>The pointer is over a UI element that takes it, or a modal is open; set with <see cref="PressTakenByUi"/>.</summary>
    public static bool IsOverUi
    {
        get => S.IsOverUi;
        internal set => S.IsOverUi = value;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool PressTakenByUi;
        public bool IsOverUi;
    }
}
