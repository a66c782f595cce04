namespace Tumblewick.Sound;

/// <summary>What a struck surface is made of, as far as its sound goes.</summary>
public enum SurfaceMaterial
{
    Stone,
    Brick,
    Wood,
    Metal,
    Sand,
    Grass,
    Plastic,

    /// <summary>The hazards' springs.</summary>
    Spring,
}
