using System.Globalization;
using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Replay;

/// <summary>
/// Plays the recorded round back from the game-over screen: the recorded poses are put on the bodies and nothing is
/// simulated (the physics world is paused), so a replay cannot score, collect or touch the store. Play and pause,
/// one step either way, a draggable timeline, five speeds, the follow camera or free orbit; the "+N" labels, the combo
/// counter and the flashes come back at their steps. Steps the round ran slowed play at the pace they ran at (the
/// chosen speed on top), so the replay lasts as long on screen as the round did. Leaving puts every pose, the camera and the screen back as they were.
/// </summary>
public sealed class ReplayPlayer : Behaviour, IReplayPace
{
    public const int NormalSpeedIndex = 3;

    /// <summary>The playback speeds, slowest first.</summary>
    private static readonly float[] Speeds = [0.125f, 0.25f, 0.5f, 1f, 2f];

    /// <summary>
    /// Matches Speeds entry for entry, since SpeedIndex reads both. A new speed needs a label here,
    /// and NormalSpeedIndex and the speed buttons pass fixed positions that must still fit.
    /// </summary>
    private static readonly string[] SpeedLabels = ["1/8×", "1/4×", "1/2×", "1×", "2×"];

    [SceneField]
    private RoundRecorder? _recorder;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private GameObject? _gameOverUI;

    [SceneField]
    private GameObject? _replayUI;

    [SceneField]
    private Text? _statusText;

    [SceneField]
    private RectTransform? _timeline;

    [SceneField]
    private RectTransform? _timelineFill;

    [SceneField]
    private HitPopups? _popups;

    [SceneField]
    private ComboCounter? _combo;

    [SceneField]
    private HitFeedback? _feedback;

    [SceneField]
    private ImpactParticles? _particles;

    [SceneField]
    private CameraOrbit? _orbit;

    // The round's own screen furniture (its notices, the restart button): hidden while the replay shows, put back after.
    [SceneField]
    private GameObject?[] _hiddenInReplay = [];

    private bool[] _hiddenWasActive = [];

    private Vector3[] _livePositions = [];
    private Quaternion[] _liveRotations = [];
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation;
    private bool _orbitWasEnabled;
    private bool _followWasAutomatic;
    private PhysicsWorld? _world;
    private bool _worldWasPaused;
    private double _cursor;

    // Game time moved on by AdvanceTo since the last frame, for the labels and flashes to age by.
    private float _pendingGameTime;
    private int _frame;
    private bool _dragging;
    /// <summary>
    /// The packed status last written. Packed values are not negative, so long.MinValue matches
    /// none of them and forces a rewrite.
    /// </summary>
    private long _shownStatus = long.MinValue;

    public bool IsActive { get; private set; }

    public bool IsPlaying { get; private set; }

    public int SpeedIndex { get; private set; } = NormalSpeedIndex;

    /// <summary>The recorded frame on show.</summary>
    public int Frame => _frame;

    /// <summary>The step on show ran slowed in the round (the slow-motion cues show).</summary>
    public bool IsSlowed => IsActive && _recorder is { HasFrames: true } recorder && recorder.PaceAt(_frame) < 1f;

    /// <summary>True while the camera follows the figure by itself; false while it is the player's to orbit.</summary>
    public bool FollowCamera { get; private set; } = true;

    /// <summary>Opens the replay from the game-over screen, playing from the launch.</summary>
    public void OnButtonReplay()
    {
        if (IsActive || _recorder is not { HasFrames: true, IsRecording: false } recorder || _controller is not { IsRoundOver: true })
        {
            return;
        }

        IsActive = true;
        IReadOnlyList<Transform> tracks = recorder.Tracks;
        if (_livePositions.Length != tracks.Count)
        {
            _livePositions = new Vector3[tracks.Count];
            _liveRotations = new Quaternion[tracks.Count];
        }

        for (int i = 0; i < tracks.Count; i++)
        {
            _livePositions[i] = tracks[i].LocalPosition;
            _liveRotations[i] = tracks[i].LocalRotation;
        }

        _world = SceneManager.ActiveScene.FindModule<PhysicsWorld>();
        if (_world is not null)
        {
            _worldWasPaused = _world.Paused;
            _world.Paused = true;
        }

        if (_orbit is not null)
        {
            _cameraPosition = _orbit.Transform.LocalPosition;
            _cameraRotation = _orbit.Transform.LocalRotation;
            _orbitWasEnabled = _orbit.Enabled;
            _orbit.Enabled = true;
        }

        _followWasAutomatic = Cameras.FollowCamera.Automatic;
        Cameras.FollowCamera.Automatic = FollowCamera && _followWasAutomatic;
        SetFeedbackReplaying(true);
        HideRoundScreen(true);
        _gameOverUI.SetActiveIfLive(false);
        _replayUI.SetActiveIfLive(true);
        SeekFrame(recorder.FirstFrame);
        IsPlaying = true;
    }

    /// <summary>Back to the game-over screen, with every pose, the camera and the physics as they were.</summary>
    public void OnButtonLeave()
    {
        if (!IsActive || _recorder is null)
        {
            return;
        }

        IsActive = false;
        IsPlaying = false;
        _dragging = false;
        IReadOnlyList<Transform> tracks = _recorder.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (!tracks[i].GameObject.IsDestroyed)
            {
                tracks[i].RestoreLocalPose(_livePositions[i], _liveRotations[i]);
            }
        }

        if (_world is { IsDisposed: false })
        {
            _world.ForgetTransformWrites();
            _world.Paused = _worldWasPaused;
        }

        if (_orbit is not null)
        {
            _orbit.Enabled = _orbitWasEnabled;
            _orbit.Transform.RestoreLocalPose(_cameraPosition, _cameraRotation);
        }

        Cameras.FollowCamera.Automatic = _followWasAutomatic;
        _recorder.PickupLooks.Hide();
        SetFeedbackReplaying(false);
        HideRoundScreen(false);
        _replayUI.SetActiveIfLive(false);
        _gameOverUI.SetActiveIfLive(true);
    }

    public void OnButtonPlayPause()
    {
        if (!IsActive || _recorder is null)
        {
            return;
        }

        // Update stops playback at the last frame, so without going back to the start a press
        // there would stop again at once.
        if (!IsPlaying && _frame >= _recorder.LastFrame)
        {
            SeekFrame(_recorder.FirstFrame);
        }

        IsPlaying = !IsPlaying;
    }

    /// <summary>One recorded step on, paused; the step's hits show.</summary>
    public void OnButtonStepForward()
    {
        if (IsActive && _recorder is not null && _frame < _recorder.LastFrame)
        {
            IsPlaying = false;
            Advance(_frame + 1);
            // Advance leaves _cursor alone; without this, playing on would jump back to where the
            // cursor last stood.
            _cursor = _frame - _recorder.FirstFrame;
        }
    }

    /// <summary>One recorded step back, paused.</summary>
    public void OnButtonStepBack()
    {
        if (IsActive && _recorder is not null)
        {
            IsPlaying = false;
            // SeekFrame clamps, so a step back from the first frame stays there.
            SeekFrame(_frame - 1);
        }
    }

    public void OnButtonSpeedEighth() => SetSpeed(0);

    public void OnButtonSpeedQuarter() => SetSpeed(1);

    public void OnButtonSpeedHalf() => SetSpeed(2);

    public void OnButtonSpeedNormal() => SetSpeed(3);

    public void OnButtonSpeedDouble() => SetSpeed(4);

    /// <summary>Switches between the follow camera and free orbit (drag to turn, wheel to zoom).</summary>
    public void OnButtonCamera()
    {
        FollowCamera = !FollowCamera;
        if (IsActive)
        {
            Cameras.FollowCamera.Automatic = FollowCamera && _followWasAutomatic;
        }

        _shownStatus = long.MinValue;
    }

    public void SetSpeed(int index)
    {
        // Out-of-range values go to the nearest end: 7 becomes 4. The cursor counts steps, not
        // time, so a change of speed does not move the playback.
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        _shownStatus = long.MinValue;
    }

    /// <summary>
    /// Moves on to recorded frame <paramref name="frame"/> as playing would, its hits' labels and counter showing
    /// and aging by the steps passed, without playing on; an earlier frame is a jump (<see cref="SeekFrame"/>).
    /// </summary>
    public void AdvanceTo(int frame)
    {
        if (_recorder is not { HasFrames: true } recorder)
        {
            return;
        }

        frame = Math.Clamp(frame, recorder.FirstFrame, recorder.LastFrame);
        if (frame < _frame)
        {
            SeekFrame(frame);
            return;
        }

        if (frame > _frame)
        {
            _pendingGameTime += (frame - _frame) * Time.FixedDeltaTime;
            Advance(frame);
            _cursor = _frame - recorder.FirstFrame;
        }
    }

    /// <summary>Shows recorded frame <paramref name="frame"/> (clamped to those held), hiding the labels of other moments.</summary>
    public void SeekFrame(int frame)
    {
        if (_recorder is not { HasFrames: true } recorder)
        {
            return;
        }

        _frame = Math.Clamp(frame, recorder.FirstFrame, recorder.LastFrame);
        _cursor = _frame - recorder.FirstFrame;
        _pendingGameTime = 0f;
        _popups?.Clear();
        _combo?.Clear();
        _feedback?.Clear();
        _particles?.Clear();
        recorder.Apply(_frame);
    }

    protected override void Update()
    {
        if (!IsActive || _recorder is null)
        {
            return;
        }

        // R restarts from the replay too, though its button is hidden there.
        if (Keyboard.GetKeyDown(Key.R) && _controller is not null)
        {
            _controller.OnButtonRestart();
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        Drag();
        float replayDelta = _pendingGameTime;
        _pendingGameTime = 0f;
        if (IsPlaying)
        {
            replayDelta += AdvanceCursor(dt * Speeds[SpeedIndex]);
            int target = _recorder.FirstFrame + (int)(_cursor + 1e-6);
            if (target >= _recorder.LastFrame)
            {
                target = _recorder.LastFrame;
                IsPlaying = false;
            }

            if (target != _frame)
            {
                Advance(target);
            }
        }

        if (_popups is not null)
        {
            _popups.ReplayDelta = replayDelta;
        }

        if (_combo is not null)
        {
            _combo.ReplayDelta = replayDelta;
        }

        if (_feedback is not null)
        {
            _feedback.ReplayDelta = replayDelta;
        }

        if (_particles is not null)
        {
            _particles.ReplayDelta = replayDelta;
        }
    }

    protected override void LateUpdate()
    {
        if (!IsActive || _recorder is null)
        {
            return;
        }

        // Spinning hazards turn in their Update; the recorded pose has the last word before drawing.
        _recorder.Apply(_frame);
        _recorder.PickupLooks.Show(_recorder, _frame);
        ShowStatus();
    }

    protected override void OnDisable()
    {
        // Without this, switching the component off mid-replay would leave the replayed poses, the
        // paused world and the camera mode in place.
        if (IsActive)
        {
            OnButtonLeave();
        }
    }

    /// <summary>
    /// Moves the cursor on by <paramref name="seconds"/> of replay time, each step it crosses at the pace the round
    /// ran it at; returns the game time that covers (the round's effects aged by game time).
    /// </summary>
    private float AdvanceCursor(double seconds)
    {
        RoundRecorder recorder = _recorder!;
        double game = 0;
        while (seconds > 0)
        {
            int step = Math.Min(recorder.FirstFrame + (int)(_cursor + 1e-9), recorder.LastFrame);
            double pace = recorder.PaceAt(step);
            double toNext = (Math.Floor(_cursor + 1e-9) + 1 - _cursor) * Time.FixedDeltaTime;
            double need = toNext / pace;
            if (seconds < need || step >= recorder.LastFrame)
            {
                _cursor += seconds * pace / Time.FixedDeltaTime;
                game += seconds * pace;
                break;
            }

            _cursor = Math.Floor(_cursor + 1e-9) + 1;
            game += toNext;
            seconds -= need;
        }

        return (float)game;
    }

    /// <summary>Moves on to <paramref name="frame"/>, replaying the hits of the frames passed.</summary>
    private void Advance(int frame)
    {
        RoundRecorder recorder = _recorder!;
        int from = _frame;
        _frame = frame;
        recorder.Apply(frame);
        for (int i = 0; i < recorder.HitCount; i++)
        {
            ScoredHit hit = recorder.HitAt(i, out int at);
            if (at > from && at <= frame)
            {
                _popups?.Show(hit);
                _combo?.Show(hit);
                _feedback?.Show(hit);
                _particles?.Show(hit);
            }
        }
    }

    private void Drag()
    {
        if (_timeline is null || _recorder is null)
        {
            return;
        }

        // The press must begin on the bar, but the drag then goes on outside it until release.
        // Playback stays paused afterwards.
        if (Pointer.Pressed && _timeline.ContainsScreenPoint(Pointer.Position))
        {
            _dragging = true;
            IsPlaying = false;
        }

        if (!_dragging)
        {
            return;
        }

        if (!Pointer.IsHeld)
        {
            _dragging = false;
            return;
        }

        Rect bar = _timeline.ScreenRect;
        // A bar at 100 that is 400 wide gives 0.5 for a pointer at 300. Positions past the ends
        // clamp, and a bar without width gives 0 instead of a division by zero.
        float share = bar.Width > 0f ? Math.Clamp((Pointer.Position.X - bar.X) / bar.Width, 0f, 1f) : 0f;
        int frame = _recorder.FirstFrame + (int)MathF.Round(share * (_recorder.LastFrame - _recorder.FirstFrame));
        if (frame != _frame)
        {
            SeekFrame(frame);
        }
    }

    private void HideRoundScreen(bool hide)
    {
        if (_hiddenWasActive.Length != _hiddenInReplay.Length)
        {
            _hiddenWasActive = new bool[_hiddenInReplay.Length];
        }

        for (int i = 0; i < _hiddenInReplay.Length; i++)
        {
            GameObject? obj = _hiddenInReplay[i];
            if (!obj.IsLive())
            {
                continue;
            }

            if (hide)
            {
                _hiddenWasActive[i] = obj!.ActiveSelf;
                obj.SetActive(false);
            }
            else if (_hiddenWasActive[i])
            {
                obj!.SetActive(true);
            }
        }
    }

    private void SetFeedbackReplaying(bool on)
    {
        if (_popups is not null)
        {
            _popups.Clear();
            _popups.Replaying = on;
            _popups.ReplayDelta = 0f;
        }

        if (_combo is not null)
        {
            _combo.Replaying = on;
            _combo.ReplayDelta = 0f;
        }

        if (_particles is not null)
        {
            _particles.Replaying = on;
            _particles.ReplayDelta = 0f;
        }

        if (_feedback is not null)
        {
            _feedback.Clear();
            _feedback.Replaying = on;
            _feedback.ReplayDelta = 0f;
        }
    }

    private void ShowStatus()
    {
        RoundRecorder recorder = _recorder!;
        int span = recorder.LastFrame - recorder.FirstFrame;
        int at = _frame - recorder.FirstFrame;
        if (_timelineFill is not null)
        {
            // A single held frame has no span and shows a full bar.
            float share = span > 0 ? at / (float)span : 1f;
            _timelineFill.LocalScale = new Vector3(share, 1f, 1f);
        }

        // Packs all that can change the text, so the string is built only on a change. Frame 3,
        // speed index 3, playing and following gives 768 + 12 + 2 + 1 = 783.
        long status = ((long)_frame << 8) | ((long)SpeedIndex << 2) | (IsPlaying ? 2L : 0L) | (FollowCamera ? 1L : 0L);
        if (_statusText is null || status == _shownStatus)
        {
            return;
        }

        _shownStatus = status;
        CultureInfo c = CultureInfo.InvariantCulture;
        // Time and step count from the first held frame, while ScoreAt takes the recorder's own
        // frame number.
        _statusText.Value = (IsPlaying ? "REPLAY  playing  " : "REPLAY  paused  ") + SpeedLabels[SpeedIndex]
            + (FollowCamera ? "   camera: follow" : "   camera: free")
            + "\n" + (at * Time.FixedDeltaTime).ToString("0.00", c) + " / " + (span * Time.FixedDeltaTime).ToString("0.00", c) + " s"
            + "   step " + at.ToString(c) + "/" + span.ToString(c)
            + "   SCORE: " + recorder.ScoreAt(_frame).ToString(c);
    }
}
