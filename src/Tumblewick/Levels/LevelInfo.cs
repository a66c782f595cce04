namespace Tumblewick.Levels;

/// <summary>What a level file says about itself: its name, its author, the author's best score and whether it passed the check.</summary>
public sealed record LevelInfo(string Name, string Author, int? AuthorBest, bool Checked)
{
    /// <summary>The level format this game writes; a file of a later one is refused with a line saying so.</summary>
    public const int Format = 1;
}
