using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>A coin of the level, kept under "GAME_COIN" + level + "_" + index once collected.</summary>
public sealed class GameCoin : Pickup
{
    public const string GAME_COIN = "GAME_COIN";

    protected override string KeyPrefix => GAME_COIN;

    protected override IntPrefs Counter => GameModel.Coins;

    protected override void RaiseCollected() => GameModel.InvokeOnCollectCoin();
}
