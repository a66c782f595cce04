using Tumblewick.Platform.Core;

namespace Tumblewick.State;

/// <summary>A level's pickups and the figure's start position, with counts computed on every read.</summary>
public sealed class LevelSettings : Behaviour
{
    [SceneField]
    private GameObject?[] _coins = [];

    [SceneField]
    private GameObject?[] _stars = [];

    /// <summary>Where the figure and the arrow start; may be empty.</summary>
    public Transform? StartPos;

    public int CoinsAmountTotal => _coins.Length;

    public int CoinsAmountCollected => CountGone(_coins);

    public int StarsAmountTotal => _stars.Length;

    public int StarsAmountCollected => CountGone(_stars);

    protected override void Start() => GameModel.level = this;

    private static int CountGone(GameObject?[] pickups)
    {
        int gone = 0;
        foreach (GameObject? pickup in pickups)
        {
            if (!pickup.IsLive())
            {
                gone++;
            }
        }

        return gone;
    }
}
