namespace Tumblewick.Platform.Host;

/// <summary>How the window sits on its monitor.</summary>
public enum WindowMode
{
    Windowed,

    /// <summary>A window without frame the size of the monitor, at the desktop's own resolution.</summary>
    Borderless,

    /// <summary>Exclusive full screen at the monitor's resolution.</summary>
    Fullscreen,
}
