namespace Tumblewick.Levels;

/// <summary>
/// A built-in level: its number (its place in the catalogue, which the stored level choice and the pickups' keys
/// use), its resource path, the name its button shows and the group it is unlocked with.
/// </summary>
public sealed record CatalogueLevel(int Number, string Resource, string Name, int Group);
