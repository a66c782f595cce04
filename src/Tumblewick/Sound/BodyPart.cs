namespace Tumblewick.Sound;

/// <summary>Which part of the figure struck: the head sounds apart from the torso and the limbs.</summary>
public enum BodyPart
{
    Limb,
    Torso,
    Head,
}
