namespace Tumblewick.Platform.Input;

/// <summary>The keyboard as the game sees it this frame; silent while input is blocked by a modal.</summary>
public static class Keyboard
{
    /// <summary>The key went down since the last frame.</summary>
    public static bool GetKeyDown(Key key) => !InputState.Blocked && InputState.IsDown(key);

    public static bool GetKey(Key key) => !InputState.Blocked && InputState.IsHeld(key);

    public static bool GetKeyUp(Key key) => !InputState.Blocked && InputState.IsUp(key);

    /// <summary>Like <see cref="GetKeyDown"/> but also while a modal blocks the game (for the modal itself and the host).</summary>
    public static bool GetKeyDownUnblocked(Key key) => InputState.IsDown(key);
}
