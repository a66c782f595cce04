using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.Replay;

namespace Tumblewick.Falls;

/// <summary>
/// Plays an opened fall in the window: each frame runs the recorded length and gets the recorded presses, so the
/// round happens again as it was; when its frames are done the replay opens with what the check found,
/// "Verified ✓" or where it parted. Frames after that run at the window's own pace.
/// </summary>
public sealed class FallPlayback
{
    public const string StatusPath = "Canvas/FallStatus";

    private readonly Fall _fall;
    private readonly FallVerdict _verdict;
    private readonly string _name;
    private int _next;
    private bool _shown;

    public FallPlayback(Fall fall, FallVerdict verdict, string name)
    {
        _fall = fall;
        _verdict = verdict;
        _name = name;
    }

    /// <summary>What the status line says once the fall has played.</summary>
    public string Status => _verdict.Verified
        ? string.Create(CultureInfo.InvariantCulture, $"Verified ✓  {_name}: score {_verdict.Score}")
        : $"Not verified: {_name} {_verdict.Message}";

    /// <summary>The length of the next frame; <paramref name="measured"/> once the recorded frames are done.</summary>
    public float NextFrame(float measured)
    {
        if (_next == 0)
        {
            Engine.SetClock(_fall.StartGameTime, _fall.StartStepDebt);
        }

        if (_next < _fall.Frames.Length)
        {
            int i = _next++;
            if (_fall.Direction.Frame == i)
            {
                FallSimulation.Deliver(_fall.Direction.Kind, FallSimulation.DoneButton);
            }

            if (_fall.Launch.Frame == i)
            {
                Rng.Restore(_fall.LaunchRandom);
                FallSimulation.Deliver(_fall.Launch.Kind, FallSimulation.LaunchButton);
            }

            return _fall.Frames[i];
        }

        if (!_shown)
        {
            _shown = true;
            SceneManager.FindObjectOfType<ReplayPlayer>()?.OnButtonReplay();
            if (SceneManager.Find(StatusPath)?.GetComponent<Text>() is { } status)
            {
                status.Value = Status;
            }
        }

        return measured;
    }
}
