using System.Numerics;

namespace Tumblewick.Platform.Input;

/// <summary>
/// Where gamepad input enters the engine: the window host fills it from the real pad once per frame, tests and
/// scripted runs fill it by hand. Writes become current at the start of the next frame, like key presses.
/// </summary>
public interface IGamepadInput
{
    void Press(PadButton button);

    void Release(PadButton button);

    /// <summary>Presses and releases a button within one frame.</summary>
    void Tap(PadButton button);

    /// <summary>Stick positions (x right, y down, each -1..1) and trigger pulls (0..1), before any dead zone.</summary>
    void MoveAxes(Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger);
}
