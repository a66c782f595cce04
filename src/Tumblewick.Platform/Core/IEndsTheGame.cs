namespace Tumblewick.Platform.Core;

/// <summary>
/// An exception that ends the game with its message when it reaches the frame loop (a scene file that cannot be
/// loaded and that nothing replaced), where any other is logged and play goes on. The loop knows only this mark,
/// so the folders that throw such errors stay above it.
/// </summary>
#pragma warning disable CA1040 // a mark the frame loop tests for; it has nothing to carry
public interface IEndsTheGame
{
}
#pragma warning restore CA1040
