namespace Tumblewick.Levels;

/// <summary>Built-in levels unlocked together once the player has <see cref="MinStars"/> stars.</summary>
public sealed record CatalogueGroup(int Index, int MinStars, IReadOnlyList<CatalogueLevel> Levels);
