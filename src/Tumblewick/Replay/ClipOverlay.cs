using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Replay;

/// <summary>
/// What a clip's frame shows over the fall: the score as it stood at the step, with the combo counter and the big
/// hits' "+N" labels the replay shows there anyway, and a small title with the level and the final score. The
/// replay's own controls are hidden for the capture and come back straight after.
/// </summary>
public sealed class ClipOverlay : Behaviour
{
    [SceneField]
    private RoundRecorder? _recorder;

    [SceneField]
    private GameObject? _replayUI;

    [SceneField]
    private Text? _score;

    [SceneField]
    private GameObject? _title;

    [SceneField]
    private Text? _titleText;

    private bool _replayWasActive;
    private bool _scoreWasActive;
    private int _shownScore = int.MinValue;
    private bool _showing;

    /// <summary>Lays the clip's overlay over the screen for recorded step <paramref name="step"/>; <see cref="Hide"/> puts the screen back.</summary>
    public void Show(int step)
    {
        if (_recorder is not { HasFrames: true } recorder || _showing)
        {
            return;
        }

        _showing = true;
        _replayWasActive = _replayUI is { ActiveSelf: true };
        _replayUI.SetActiveIfLive(false);
        if (_score is not null)
        {
            _scoreWasActive = _score.GameObject.ActiveSelf;
            _score.GameObject.SetActive(true);
            int score = recorder.ScoreAt(Math.Clamp(step, recorder.FirstFrame, recorder.LastFrame));
            if (score != _shownScore)
            {
                _shownScore = score;
                _score.Value = "SCORE: " + score.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (_titleText is not null)
        {
            _titleText.Value = TitleFor(GameModel.LevelNumber.GetInt(), recorder.ScoreAt(recorder.LastFrame));
        }

        _title.SetActiveIfLive(true);
    }

    public void Hide()
    {
        if (!_showing)
        {
            return;
        }

        _showing = false;
        _title.SetActiveIfLive(false);
        _score?.GameObject.SetActive(_scoreWasActive);
        _replayUI.SetActiveIfLive(_replayWasActive);
    }

    /// <summary>The clip's title: "Tumblewick · Level 3 · 1,660 points".</summary>
    public static string TitleFor(int level, int finalScore) =>
        "Tumblewick · Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + " · "
        + finalScore.ToString("N0", CultureInfo.InvariantCulture) + " points";

    protected override void OnDisable() => Hide();
}
