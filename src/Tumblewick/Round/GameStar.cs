using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>A star of the level, kept under "GAME_STAR" + level + "_" + index once collected.</summary>
public sealed class GameStar : Pickup
{
    public const string GAME_STAR = "GAME_STAR";

    protected override string KeyPrefix => GAME_STAR;

    protected override IntPrefs Counter => GameModel.Stars;

    protected override void RaiseCollected() => GameModel.InvokeOnCollectStar();
}
