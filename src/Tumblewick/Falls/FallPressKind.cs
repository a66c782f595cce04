namespace Tumblewick.Falls;

/// <summary>How a button press reached the round.</summary>
public enum FallPressKind : byte
{
    /// <summary>A pointer or focus press, delivered before the frame's fixed steps.</summary>
    Click = 0,

    /// <summary>The button's key, handled among the frame's updates after its fixed steps.</summary>
    Key = 1,
}
