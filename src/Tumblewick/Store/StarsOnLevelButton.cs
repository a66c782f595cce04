using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>A level button's star icons: the first ones lit, one for each star collected in that level.</summary>
public sealed class StarsOnLevelButton : Behaviour, ILevelButtonPart
{
    [SceneField]
    private Sprite? _spriteOn;

    [SceneField]
    private Sprite? _spriteOff;

    [SceneField]
    private Image[] _stars = [];

    [SceneField]
    private int _levelNumber;

    public const string GAME_STAR = "GAME_STAR";

    /// <summary>The level the button plays; set before the button is first shown.</summary>
    public int LevelNumber
    {
        get => _levelNumber;
        set => _levelNumber = value;
    }

    protected override void OnEnable()
    {
        int count = 0;
        string prefix = GAME_STAR + _levelNumber.ToString(CultureInfo.InvariantCulture) + "_";
        // The icon array sets how many flags are read, from index 0 up.
        for (int i = 0; i < _stars.Length; i++)
        {
            if (FlagPrefs.GetBool(prefix + i.ToString(CultureInfo.InvariantCulture)))
            {
                count++;
            }
        }

        // Icons show the count, not which stars were taken: flags 0 and 2 set give count 2,
        // lighting icons 0 and 1.
        for (int p = 0; p < _stars.Length; p++)
        {
            _stars[p].Sprite = p < count ? _spriteOn : _spriteOff;
        }
    }
}
