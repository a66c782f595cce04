namespace Tumblewick.Results;

/// <summary>Where on the figure a hit landed, for the round's score split.</summary>
public enum BodyRegion
{
    Head,
    Torso,
    Arms,
    Legs,
}
