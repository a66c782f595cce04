using System.Globalization;
using Tumblewick.Levels;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Results;

/// <summary>Shows a level button's best score, and marks the button of the level in play, whenever the button appears.</summary>
public sealed class LevelBestOnButton : Behaviour, ILevelButtonPart
{
    private static readonly Color InPlayColor = new(0.45f, 0.36f, 0.12f);

    /// <summary>
    /// Counts from 0, like the keys of LevelBests: 0 is what the result screen calls Level 1.
    /// </summary>
    [SceneField]
    private int _levelNumber;

    [SceneField]
    private Text? _text;

    [SceneField]
    private GameObject? _inPlayMark;

    /// <summary>The level the button plays; set before the button is first shown.</summary>
    public int LevelNumber
    {
        get => _levelNumber;
        set => _levelNumber = value;
    }

    protected override void OnEnable()
    {
        bool inPlay = !CustomPlay.IsActive && GameModel.LevelNumber.GetInt() == _levelNumber;
        if (inPlay && GetComponent<Image>() is { } image)
        {
            image.Color = InPlayColor;
        }

        _inPlayMark.SetActiveIfLive(inPlay);
        if (_text is not null)
        {
            _text.Value = LevelBests.Current.Best(_levelNumber) is int best
                ? "Best " + best.ToString(CultureInfo.InvariantCulture)
                : string.Empty;
        }
    }
}
