/*
 * Copies the finished round's numbers from RoundTally into the result texts once, as the object is
 * enabled. It relies on GameController raising the round's end before showing the game-over
 * screen, so the tally has already recorded any new best.
 */
using System.Globalization;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Results;

/// <summary>Fills in the round's result on the game-over screen when that screen appears: the tally and the level's best.</summary>
public sealed class ResultPanel : Behaviour
{
    [SceneField]
    private RoundTally? _tally;

    [SceneField]
    private Text? _split;

    [SceneField]
    private Text? _stats;

    [SceneField]
    private Text? _best;

    [SceneField]
    private GameObject? _newBest;

    protected override void OnEnable()
    {
        // Without a tally nothing below runs, so the texts and the new-best mark stay as the scene
        // left them.
        if (_tally is null)
        {
            return;
        }

        if (_split is not null)
        {
            _split.Value = string.Create(CultureInfo.InvariantCulture,
                $"Head {_tally.Points(BodyRegion.Head)}   Torso {_tally.Points(BodyRegion.Torso)}\nArms {_tally.Points(BodyRegion.Arms)}   Legs {_tally.Points(BodyRegion.Legs)}");
        }

        if (_stats is not null)
        {
            _stats.Value = string.Create(CultureInfo.InvariantCulture,
                $"Biggest hit {_tally.BiggestHit}\nHits {_tally.Hits}\nAirtime {_tally.AirtimeSeconds:0.0} s\nDistance {_tally.Distance:0.0} m");
        }

        int level = GameModel.LevelNumber.GetInt();
        if (_best is not null)
        {
            // Already includes this round's score if it won; null, shown as "none yet", also
            // follows a first round of 0 points, which Record refuses.
            int? best = CustomPlay.IsActive ? CustomLevelBests.Current.Best(CustomPlay.Key) : LevelBests.Current.Best(level);
            // Level numbers count from 0, so level 0 reads "Level 1".
            string name = CustomPlay.Level?.Info.Name ?? "Level " + (level + 1).ToString(CultureInfo.InvariantCulture);
            _best.Value = string.Create(CultureInfo.InvariantCulture, $"Best on {name}: {(best is int b ? b.ToString(CultureInfo.InvariantCulture) : "none yet")}");
        }

        _newBest.SetActiveIfLive(_tally.IsNewBest);
    }
}
