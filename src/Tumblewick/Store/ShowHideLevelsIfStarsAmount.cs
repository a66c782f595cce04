using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>A group of level buttons, unlocked once the player has at least <c>_minStars</c> stars.</summary>
public sealed class ShowHideLevelsIfStarsAmount : Behaviour
{
    [SceneField]
    private GameObject? _locked;

    [SceneField]
    private GameObject? _unlocked;

    [SceneField]
    private int _minStars;

    [SceneField]
    private Text? _textCollectMoreStars;

    [SceneField]
    private Text? _textNeed;

    /// <summary>The stars the group needs; set before the group is first shown.</summary>
    public int MinStars
    {
        get => _minStars;
        set => _minStars = value;
    }

    protected override void OnEnable()
    {
        _locked.SetActiveIfLive(true);
        _unlocked.SetActiveIfLive(false);
        if (_textCollectMoreStars is not null)
        {
            _textCollectMoreStars.Value = "Collect more stars!";
        }

        if (_textNeed is not null)
        {
            _textNeed.Value = _minStars.ToString(CultureInfo.InvariantCulture) + " stars to open";
        }

        if (GameModel.Stars is null)
        {
            return;
        }

        // Stars only ever grow: a negative count is one that wrapped past the maximum in an older version.
        int stars = GameModel.Stars.GetInt();
        bool open = stars < 0 || stars >= _minStars;
        _locked.SetActiveIfLive(!open);
        _unlocked.SetActiveIfLive(open);
    }
}
