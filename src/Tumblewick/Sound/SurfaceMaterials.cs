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

    /// <summary>The material of <paramref name="surface"/>: a hazard's pad (beside the hazard's trigger) is a spring, else its pattern.</summary>
    public static SurfaceMaterial Of(GameObject? surface)
    {
        if (surface is null)
        {
            return SurfaceMaterial.Plastic;
        }

        if (IsHazard(surface) || (surface.Transform.Parent is { } parent && HasHazardChild(parent)))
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

    private static bool HasHazardChild(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (IsHazard(parent.GetChild(i).GameObject))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsHazard(GameObject o) => o.GetComponent<RandomForceObject>() is not null || o.GetComponent<RandomForceObject1>() is not null;
}
