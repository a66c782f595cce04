namespace Tumblewick.Store;

/// <summary>Who acts on a level button's press: the round's controller, which sits above the store.</summary>
public interface ILevelChooser
{
    /// <summary>Plays built-in level <paramref name="levelNumber"/>.</summary>
    void OnButtonLevel(int levelNumber);
}
