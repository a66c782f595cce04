using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;

namespace Tumblewick.Sound;

/// <summary>Reads the material of a struck surface from the pattern its level names, and the body part from its name.</summary>
public static class SurfaceMaterials
{
    /// <summary>The material for a pattern's name ("metal"); plain surfaces and unknown names sound as plastic.</summary>
    public static SurfaceMaterial FromPattern(string? pattern) => pattern switch
    {
        "stone" => SurfaceMaterial.Stone,
        "brick" => SurfaceMaterial.Brick,
        "wood" => SurfaceMaterial.Wood,
        "metal" => SurfaceMaterial.Metal,
        "sand" => SurfaceMaterial.Sand,
        "grass" => SurfaceMaterial.Grass,
        _ => SurfaceMaterial.Plastic,
    };

    /// <summary>The material of <paramref name="surface"/>: a hazard (or a piece of one) is a spring, else its pattern.</summary>
    public static SurfaceMaterial Of(GameObject? surface)
    {
        if (surface is null)
        {
            return SurfaceMaterial.Plastic;
        }

        if (IsHazard(surface) || (surface.Transform.Parent?.GameObject is { } parent && IsHazard(parent)))
        {
            return SurfaceMaterial.Spring;
        }

        string? name = surface.GetComponent<MeshRenderer>()?.SharedMaterial?.Pattern?.Name;
        return FromPattern(name is not null && name.StartsWith("pattern:", StringComparison.Ordinal) ? name["pattern:".Length..] : null);
    }

    public static BodyPart PartOf(GameObject part) => part.Name switch
    {
        "Head" => BodyPart.Head,
        "Hips" or "Spine" => BodyPart.Torso,
        _ => BodyPart.Limb,
    };

    private static bool IsHazard(GameObject o) =>
        o.GetComponentInChildren<RandomForceObject>() is not null || o.GetComponentInChildren<RandomForceObject1>() is not null;
}
