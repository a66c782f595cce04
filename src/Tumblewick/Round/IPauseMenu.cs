namespace Tumblewick.Round;

/// <summary>What the round asks of the pause menu: the scene file gives it the one it has, so the round sits below it.</summary>
public interface IPauseMenu
{
    /// <summary>The back key: opens the menu and holds play; false when the menu will not open now.</summary>
    bool TryOpen();
}
