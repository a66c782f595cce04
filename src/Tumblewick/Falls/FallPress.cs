namespace Tumblewick.Falls;

/// <summary>
/// A press of the round's main button: in which frame (0 the scene's first) and how it came, which decides
/// where in that frame it acted — a click before the frame's fixed steps, a key during its updates.
/// </summary>
public readonly record struct FallPress(int Frame, FallPressKind Kind);
