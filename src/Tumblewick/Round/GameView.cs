/*
 * Shows the state of a round on screen. The phase setters each switch off the phase screens and
 * notices before turning on their own, except game over, which leaves them as they are. While
 * enabled, the view subscribes to the game model's events, and the handlers switch on the star,
 * coin, ragdoll and ads notices. The update methods pull figures from the model when called and
 * remember what they last wrote, so the caller may run the score and pickup counters as often as
 * it likes. The power bar depends on a step computed in Start, so its width stays zero until that
 * has run.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Round;

/// <summary>
/// The in-round interface: one screen per phase, the power bar, score and pickup counters, notices, and the
/// game-over screen. Passive: the round controller drives it, and it listens to the game model while enabled.
/// </summary>
public sealed class GameView : Behaviour
{
    [SceneField]
    private GameObject? _uiSelectDirection;

    [SceneField]
    private GameObject? _uiSelectForce;

    [SceneField]
    private RectTransform? _forceRect;

    [SceneField]
    private Image? _forceRectImage;

    [SceneField]
    private GameObject? _uiFall;

    private readonly float _forceBarFullScale = 0.18f;

    /// <summary>
    /// Derived in Start as 0.18 * 0.01 = 0.0018, the horizontal scale that one hundredth of a full
    /// bar adds.
    /// </summary>
    private float _forceBarOnePercent;

    [SceneField]
    private Text? _scoreText;

    [SceneField]
    private Text? _coinsText;

    [SceneField]
    private Text? _starsText;

    [SceneField]
    private GameObject? _gameOverUI;

    [SceneField]
    private GameObject? _collectedStarUI;

    [SceneField]
    private Text? _starsTextCollectedUI;

    [SceneField]
    private GameObject? _collectedCoinUI;

    [SceneField]
    private Text? _coinsTextCollectedUI;

    [SceneField]
    private GameObject? _collectedCoinsGroup;

    [SceneField]
    private GameObject? _collectedStarsGroup;

    [SceneField]
    private Text? _coinsTotalGameOver;

    [SceneField]
    private CharacterSelectButton[] _characterButtons = [];

    /// <summary>Where the shop's rows are built when the scene loads; the view finds them there.</summary>
    [SceneField]
    private Transform? _shop;

    [SceneField]
    private GameObject? _newLevels;

    [SceneField]
    private GameObject? _privacyTopButton;

    [SceneField]
    private GameObject? _oldLevels;

    [SceneField]
    private GameObject? _uiCrazyRagdoll;

    [SceneField]
    private GameObject? _uiAds;

    /// <summary>
    /// Each delegate is created on the first enable and then reused, so OnDisable removes the same
    /// instances that OnEnable added and toggling the view allocates nothing further.
    /// </summary>
    private GameModel.EventHandler? _showCollectStar;
    private GameModel.EventHandler? _showCollectCoin;
    private GameModel.EventHandler? _showCrazyRagdoll;
    private GameModel.EventHandler? _onAds;

    // The last texts written, so a frame that changes nothing formats nothing.
    private int _shownScore = int.MinValue;
    /// <summary>
    /// Starts at a value that ordinary counts don't pack to, so the first call to UpdateCoins
    /// writes its texts even when every count is zero.
    /// </summary>
    private long _shownCounts = long.MinValue;

    protected override void OnEnable()
    {
        _showCollectStar ??= ShowCollectStar;
        _showCollectCoin ??= ShowCollectCoin;
        _showCrazyRagdoll ??= ShowCrazyRagdoll;
        _onAds ??= OnAds;
        GameModel.OnCollectStar += _showCollectStar;
        GameModel.OnCollectCoin += _showCollectCoin;
        GameModel.OnCrazyRagdoll += _showCrazyRagdoll;
        GameModel.OnAds += _onAds;
    }

    protected override void OnDisable()
    {
        GameModel.OnCollectStar -= _showCollectStar;
        GameModel.OnCollectCoin -= _showCollectCoin;
        GameModel.OnCrazyRagdoll -= _showCrazyRagdoll;
        GameModel.OnAds -= _onAds;
    }

    protected override void Start()
    {
        _collectedCoinsGroup.SetActiveIfLive(true);
        _collectedStarsGroup.SetActiveIfLive(true);
        _forceBarOnePercent = _forceBarFullScale * 0.01f;
    }

    public void SetUISelectDirection()
    {
        DisableUI();
        _uiSelectDirection.SetActiveIfLive(true);
    }

    public void SetUISelectForce()
    {
        DisableUI();
        _uiSelectForce.SetActiveIfLive(true);
    }

    public void SetUIFalling()
    {
        DisableUI();
        _uiFall.SetActiveIfLive(true);
    }

    public void SetUIGameOver()
    {
        // Both level panels go off first, and exactly one comes back below, chosen by the stored
        // flag.
        _newLevels.SetActiveIfLive(false);
        _oldLevels.SetActiveIfLive(false);
        _gameOverUI.SetActiveIfLive(true);
        _collectedCoinsGroup.SetActiveIfLive(false);
        _collectedStarsGroup.SetActiveIfLive(false);
        _scoreText?.GameObject.SetActiveIfLive(false);
        _privacyTopButton.SetActiveIfLive(false);
        // This total comes from the stored coin counter, not from the level's own collected count
        // that UpdateCoins shows.
        UpdateCoinsTextGameOver();
        bool newLevels = GameModel.ShowNewLevels.GetBool();
        _newLevels.SetActiveIfLive(newLevels);
        _oldLevels.SetActiveIfLive(!newLevels);
    }

    /// <summary>Draws the bar: its width follows the fill, its colour goes from yellow (empty) to red (full).</summary>
    public void SetForceBarPercent(float percent)
    {
        // The input is a fraction, not 0 to 100: 0.5 gives a width of 0.09 and the colour (1, 0.5,
        // 0), halfway from yellow to red. Negative input draws as empty.
        float p = percent < 0f ? 0f : percent;
        float width = FillScale(p);
        if (_forceRect is not null)
        {
            _forceRect.LocalScale = new Vector3(width, _forceRect.LocalScale.Y, 0f);
        }

        if (_forceRectImage is not null)
        {
            _forceRectImage.Color = new Color(1f, 1f - p, 0f, 1f);
        }
    }

    /// <summary>Where the bar's fill ends for <paramref name="percent"/>, in the bar's own units (a mark can sit there).</summary>
    public float ForceBarEnd(float percent) =>
        _forceRect is null ? 0f : _forceRect.AnchoredPosition.X + (_forceRect.SizeDelta.X * FillScale(Math.Max(0f, percent)));

    /// <summary>
    /// Multiplying by 100 turns the fraction into hundredths: 0.5 * 0.0018 * 100 = 0.09, and
    /// anything from 1 up is held at 0.18. The drawn bar and ForceBarEnd both use this, so a mark
    /// placed by the latter lines up with the fill.
    /// </summary>
    private float FillScale(float percent) => MathF.Min(percent * _forceBarOnePercent * 100f, _forceBarFullScale);

    public void UpdateScore()
    {
        if (_scoreText is null || _shownScore == GameModel.Score)
        {
            return;
        }

        _shownScore = GameModel.Score;
        _scoreText.Value = "SCORE: " + _shownScore.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateCoins()
    {
        LevelSettings? level = GameModel.level;
        if (level is null)
        {
            return;
        }

        int coins = level.CoinsAmountCollected, coinsTotal = level.CoinsAmountTotal;
        int stars = level.StarsAmountCollected, starsTotal = level.StarsAmountTotal;
        // Packs the four counts into one number, 16 bits each, so a single comparison detects a
        // change in any of them. Different counts give different keys as long as each lies between
        // 0 and 65535; a larger one would spill into its neighbour's bits.
        long counts = ((long)coins << 48) ^ ((long)coinsTotal << 32) ^ ((long)stars << 16) ^ starsTotal;
        if (counts == _shownCounts)
        {
            return;
        }

        _shownCounts = counts;
        string coinText = Fraction(coins, coinsTotal);
        string starText = Fraction(stars, starsTotal);
        SetText(_coinsText, coinText);
        SetText(_coinsTextCollectedUI, coinText);
        SetText(_starsText, starText);
        SetText(_starsTextCollectedUI, starText);
    }

    public void UpdateCoinsTextGameOver() =>
        SetText(_coinsTotalGameOver, GameModel.Coins.GetInt().ToString(CultureInfo.InvariantCulture));

    public void UpdateCharacterSelectButtons()
    {
        // Looks for the shop's rows only while the list is empty, so rows added after a successful
        // search are not picked up. Inactive rows are included, so a hidden shop still yields its
        // buttons.
        if (_characterButtons.Length == 0 && _shop is not null)
        {
            var rows = new List<CharacterSelectButton>();
            _shop.GameObject.GetComponentsInChildren(rows, includeInactive: true);
            _characterButtons = [.. rows];
        }

        foreach (CharacterSelectButton button in _characterButtons)
        {
            button.UpdateIsPurchased();
        }
    }

    /// <summary>
    /// Star and coin notices replace each other. DisableUI touches neither, so the latest one stays
    /// up through a change of phase.
    /// </summary>
    public void ShowCollectStar()
    {
        _collectedStarUI.SetActiveIfLive(true);
        _collectedCoinUI.SetActiveIfLive(false);
    }

    public void ShowCollectCoin()
    {
        _collectedCoinUI.SetActiveIfLive(true);
        _collectedStarUI.SetActiveIfLive(false);
    }

    /// <summary>
    /// The figure's controller raises this event on every check that finds it running away, so it
    /// can arrive many times in a row and must stay harmless to repeat. Each call also clears a
    /// pickup notice shown since the last.
    /// </summary>
    public void ShowCrazyRagdoll()
    {
        _collectedCoinUI.SetActiveIfLive(false);
        _collectedStarUI.SetActiveIfLive(false);
        _uiCrazyRagdoll.SetActiveIfLive(true);
    }

    /// <summary>
    /// Stays on until the next phase setter that calls DisableUI.
    /// </summary>
    public void OnAds() => _uiAds.SetActiveIfLive(true);

    private void DisableUI()
    {
        _uiSelectDirection.SetActiveIfLive(false);
        _uiSelectForce.SetActiveIfLive(false);
        _uiFall.SetActiveIfLive(false);
        _gameOverUI.SetActiveIfLive(false);
        _uiCrazyRagdoll.SetActiveIfLive(false);
        _uiAds.SetActiveIfLive(false);
    }

    private static string Fraction(int collected, int total) =>
        collected.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
