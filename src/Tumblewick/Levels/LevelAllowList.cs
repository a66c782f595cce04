using System.Collections.Frozen;

namespace Tumblewick.Levels;

/// <summary>
/// The pieces a level from outside may use and the fields of each: the nine shapes, the pickups, the hazards,
/// game-over volumes, colliders, the look and the start. Anything else in such a file is refused, so a shared
/// level can never name a component type of the game's own.
/// </summary>
internal static class LevelAllowList
{
    public const int MaxObjects = 2000;

    /// <summary>Metres from the origin, and the largest size.</summary>
    public const float MaxSize = 1000f;

    public const int MaxSegments = 256;

    public const int MaxNameLength = 64;

    /// <summary>The templates a level may nest: the game's own pickups.</summary>
    public static readonly FrozenSet<string> Templates = FrozenSet.ToFrozenSet(["Pickups/Coin", "Pickups/Star"], StringComparer.Ordinal);

    /// <summary>The only tag level pieces carry: it marks what the camera fades and the check stands on.</summary>
    public const string LevelTag = "Level";

    public static readonly FrozenDictionary<string, FrozenDictionary<string, FieldRule>> Pieces = new Dictionary<string, FrozenDictionary<string, FieldRule>>
    {
        ["LevelSettings"] = Fields(("_coins", FieldRule.References), ("_stars", FieldRule.References), ("StartPos", FieldRule.Reference)),
        ["LevelLook"] = Fields(("SkyTop", FieldRule.Color), ("SkyBottom", FieldRule.Color), ("Hills", FieldRule.Color), ("SkyAmbient", FieldRule.Color),
            ("GroundAmbient", FieldRule.Color), ("FogStart", FieldRule.Size), ("FogEnd", FieldRule.Size)),
        ["CameraFraming"] = Fields(("Side", FieldRule.Number), ("Distance", FieldRule.Size), ("Pitch", FieldRule.Number), ("CourseYaw", FieldRule.Number)),
        ["CubePrimitive"] = Shape(("Width", FieldRule.Size), ("Length", FieldRule.Size), ("Height", FieldRule.Size),
            ("WidthSegments", FieldRule.Segments), ("LengthSegments", FieldRule.Segments), ("HeightSegments", FieldRule.Segments)),
        ["PlanePrimitive"] = Shape(("Width", FieldRule.Size), ("Length", FieldRule.Size), ("WidthSegments", FieldRule.Segments), ("LengthSegments", FieldRule.Segments)),
        ["SlopePrimitive"] = Shape(("Width", FieldRule.Size), ("Length", FieldRule.Size), ("Height", FieldRule.Size),
            ("WidthSegments", FieldRule.Segments), ("LengthSegments", FieldRule.Segments)),
        ["PyramidPrimitive"] = Shape(("Width", FieldRule.Size), ("Length", FieldRule.Size), ("Height", FieldRule.Size), ("HeightSegments", FieldRule.Segments)),
        ["CylinderPrimitive"] = Shape(("Radius", FieldRule.Size), ("Height", FieldRule.Size), ("Sides", FieldRule.Segments),
            ("HeightSegments", FieldRule.Segments), ("ColliderDetails", FieldRule.Fraction)),
        ["CapsulePrimitive"] = Shape(("Radius", FieldRule.Size), ("Height", FieldRule.Size), ("HeightSegments", FieldRule.Segments),
            ("Rings", FieldRule.Segments), ("Sides", FieldRule.Segments)),
        ["SpherePrimitive"] = Shape(("Radius", FieldRule.Size), ("LatitudeSegments", FieldRule.Segments), ("LongitudeSegments", FieldRule.Segments)),
        ["DiskPrimitive"] = Shape(("Radius", FieldRule.Size), ("Sides", FieldRule.Segments)),
        ["TorusPrimitive"] = Shape(("OuterRadius", FieldRule.Size), ("InnerRadius", FieldRule.Size), ("Sides", FieldRule.Segments),
            ("Segments", FieldRule.Segments), ("ColliderDetails", FieldRule.Fraction)),
        ["MeshRenderer"] = Fields(("SharedMaterial", FieldRule.Material), ("CastShadows", FieldRule.Bool), ("Emission", FieldRule.Color)),
        ["BoxCollider"] = Fields(("Size", FieldRule.SizeVector), ("IsTrigger", FieldRule.Bool)),
        ["SphereCollider"] = Fields(("Radius", FieldRule.Size), ("IsTrigger", FieldRule.Bool)),
        ["MeshCollider"] = Fields(("Convex", FieldRule.Bool)),
        ["GameCoin"] = Fields(("_index", FieldRule.Index)),
        ["GameStar"] = Fields(("_index", FieldRule.Index)),
        ["GameOverTrigger"] = Fields(),
        ["RotateObject"] = Fields(("_direction", FieldRule.Vector)),
        ["RandomForceObject"] = Fields(("_force", FieldRule.Vector)),
        ["RandomForceObject1"] = Fields(("_force1", FieldRule.Vector), ("_force2", FieldRule.Vector)),
        ["AudioSource"] = Fields(("Clip", FieldRule.Clip), ("PlayOnAwake", FieldRule.Bool), ("Volume", FieldRule.Fraction)),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The keys a material may have; "texture" and "name" are left out, as no level needs them.</summary>
    public static readonly FrozenSet<string> MaterialKeys = FrozenSet.ToFrozenSet(["color", "shader", "pattern", "patternScale"], StringComparer.Ordinal);

    /// <summary>The keys an object may have; "persistent" is left out, as it would outlive the level.</summary>
    public static readonly FrozenSet<string> ObjectKeys = FrozenSet.ToFrozenSet(
        ["name", "tag", "active", "position", "rotation", "scale", "template", "components", "children"], StringComparer.Ordinal);

    private static FrozenDictionary<string, FieldRule> Fields(params (string Name, FieldRule Rule)[] fields) =>
        fields.ToFrozenDictionary(static f => f.Name, static f => f.Rule, StringComparer.Ordinal);

    private static FrozenDictionary<string, FieldRule> Shape(params (string Name, FieldRule Rule)[] fields) =>
        Fields([.. fields, ("GenerateCollider", FieldRule.Bool)]);
}
