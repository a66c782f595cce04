namespace Tumblewick.Store;

/// <summary>A component of a level button that shows something of its level; the level grid tells it which.</summary>
public interface ILevelButtonPart
{
    int LevelNumber { get; set; }
}
