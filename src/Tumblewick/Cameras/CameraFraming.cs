using Tumblewick.Platform.Core;

namespace Tumblewick.Cameras;

/// <summary>
/// A level's wishes for the follow camera, placed on the level's root. Levels without one get the defaults.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>Which side the camera watches the fall from: +1 from the figure's left (looking towards +x when it heads along +z), −1 from its right.</summary>
    public float Side { get; set; } = 1f;

    /// <summary>Metres from the figure during the fall; 0 leaves it to the figure's size.</summary>
    public float Distance { get; set; }

    /// <summary>Degrees the camera looks down during the fall; 0 keeps the default.</summary>
    public float Pitch { get; set; }

    /// <summary>The course's direction from the start, as a yaw in degrees (0 is +z).</summary>
    public float CourseYaw { get; set; }
}
