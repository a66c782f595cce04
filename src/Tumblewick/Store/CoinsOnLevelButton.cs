using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>A level button's coin label: collected/total for that level.</summary>
public sealed class CoinsOnLevelButton : Behaviour, ILevelButtonPart
{
    [SceneField]
    private int _levelNumber;

    public const string GAME_COIN = "GAME_COIN";

    [SceneField]
    private LevelSettings? _levelSettings;

    [SceneField]
    private Text? _text;

    /// <summary>The level the button plays; set before the button is first shown.</summary>
    public int LevelNumber
    {
        get => _levelNumber;
        set => _levelNumber = value;
    }

    protected override void OnEnable()
    {
        // The menu is shown while another level is in play, so a button without settings reads its level's file.
        int total = _levelSettings is not null ? _levelSettings.CoinsAmountTotal : LevelCoinTotals.Of(_levelNumber);
        int count = 0;
        string prefix = GAME_COIN + _levelNumber.ToString(CultureInfo.InvariantCulture) + "_";
        for (int i = 0; i < total; i++)
        {
            if (FlagPrefs.GetBool(prefix + i.ToString(CultureInfo.InvariantCulture)))
            {
                count++;
            }
        }

        if (_text is not null)
        {
            _text.Value = count.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        }
    }
}
