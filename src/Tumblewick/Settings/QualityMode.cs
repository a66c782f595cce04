namespace Tumblewick.Settings;

/// <summary>Who picks smooth edges, shadows and art: the game from the frame rate it measures, or the player.</summary>
public enum QualityMode
{
    Automatic,
    Manual,
}
