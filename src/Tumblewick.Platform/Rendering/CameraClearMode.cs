namespace Tumblewick.Platform.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>One flat colour, <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>A vertical gradient from <see cref="Camera.SkyTopColor"/> to <see cref="Camera.SkyBottomColor"/>.</summary>
    SkyGradient,
}
