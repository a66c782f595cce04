using System.Numerics;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Replay;

/// <summary>
/// Records the round from the launch to the game-over screen, one frame per fixed step: the local pose of every
/// moving thing (every rigid body and every spinning hazard), the score, the pace slow motion ran at, the scoring
/// impacts and the step at which each pickup vanished. The buffers are made once, at the launch, for <see cref="CapacityFrames"/> frames and
/// <see cref="CapacityHits"/> impacts; a longer round keeps its latest frames (a ring), so recording costs no
/// allocation per step and is always on.
/// </summary>
public sealed class RoundRecorder : Behaviour
{
    /// <summary>60 s of fixed steps.</summary>
    public const int DefaultCapacityFrames = 3000;

    public const int DefaultCapacityHits = 1024;

    // A slowed frame never plays back slower than this, whatever held the round's frames.
    private const float MinPace = 0.05f;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private SlowMotion? _slowMotion;

    private readonly List<Rigidbody> _bodyBuffer = [];
    private readonly List<RotateObject> _spinnerBuffer = [];
    private readonly List<Pickup> _pickupBuffer = [];
    private Action<RoundLaunch>? _onLaunched;
    private Action<ScoredHit>? _onScored;

    private Transform[] _tracks = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private int[] _scores = [];
    private float[] _paces = [];
    private ScoredHit[] _hits = [];
    private int[] _hitFrames = [];
    private Pickup[] _pickups = [];
    private int[] _vanishFrames = [];
    private readonly ReplayPickups _pickupLooks = new();
    private int _recorded;
    private double _takenAt;
    private int _hitsRecorded;
    private bool _recording;

    public int CapacityFrames { get; set; } = DefaultCapacityFrames;

    public int CapacityHits { get; set; } = DefaultCapacityHits;

    /// <summary>Whether frames are being taken now (from the launch until the round is over).</summary>
    public bool IsRecording => _recording;

    /// <summary>The transforms whose poses each frame holds, in the order of the pose arrays.</summary>
    public IReadOnlyList<Transform> Tracks => _tracks;

    /// <summary>Frames taken since the launch, including any the ring has dropped.</summary>
    public int RecordedFrames => _recorded;

    /// <summary>The oldest frame still held.</summary>
    public int FirstFrame => Math.Max(0, _recorded - _scores.Length);

    /// <summary>The newest frame held, or -1 before the launch.</summary>
    public int LastFrame => _recorded - 1;

    public bool HasFrames => _recorded > 0;

    /// <summary>Bytes held by the buffers of one frame (poses and score).</summary>
    public int BytesPerFrame => (_tracks.Length * (12 + 16)) + sizeof(int) + sizeof(float);

    protected override void OnEnable()
    {
        _onLaunched ??= _ => Begin();
        _onScored ??= OnScored;
        RoundEvents.Launched += _onLaunched;
        RoundEvents.Scored += _onScored;
    }

    protected override void OnDisable()
    {
        RoundEvents.Launched -= _onLaunched;
        RoundEvents.Scored -= _onScored;
    }

    protected override void OnDestroy() => _pickupLooks.Release();

    /// <summary>Finds what moves and makes the buffers; the next fixed step takes the first frame. Any earlier recording is dropped.</summary>
    public void Begin()
    {
        _bodyBuffer.Clear();
        _spinnerBuffer.Clear();
        _pickupBuffer.Clear();
        SceneManager.FindObjectsOfType(_bodyBuffer);
        SceneManager.FindObjectsOfType(_spinnerBuffer);
        SceneManager.FindObjectsOfType(_pickupBuffer);
        var tracks = new List<Transform>(_bodyBuffer.Count + _spinnerBuffer.Count);
        foreach (Rigidbody body in _bodyBuffer)
        {
            tracks.Add(body.Transform);
        }

        foreach (RotateObject spinner in _spinnerBuffer)
        {
            if (!tracks.Contains(spinner.Transform))
            {
                tracks.Add(spinner.Transform);
            }
        }

        int frames = Math.Max(1, CapacityFrames);
        _tracks = [.. tracks];
        _positions = new Vector3[frames * _tracks.Length];
        _rotations = new Quaternion[frames * _tracks.Length];
        _scores = new int[frames];
        _paces = new float[frames];
        _hits = new ScoredHit[Math.Max(1, CapacityHits)];
        _hitFrames = new int[_hits.Length];
        _pickups = [.. _pickupBuffer];
        _vanishFrames = new int[_pickups.Length];
        Array.Fill(_vanishFrames, -1);
        _pickupLooks.Capture(_pickups);
        _recorded = 0;
        _hitsRecorded = 0;
        _recording = true;
    }

    protected override void FixedUpdate()
    {
        if (_recording)
        {
            TakeFrame();
        }
    }

    protected override void LateUpdate()
    {
        if (_recording && _controller is { IsRoundOver: true })
        {
            // The round as it ended, after this frame's steps and every Update (spinning hazards turn there).
            TakeFrame();
            _recording = false;
        }
    }

    /// <summary>Records the poses as they are now as the next frame.</summary>
    public void TakeFrame()
    {
        int slot = _recorded % _scores.Length;
        int at = slot * _tracks.Length;
        for (int i = 0; i < _tracks.Length; i++)
        {
            Transform t = _tracks[i];
            if (t.GameObject.IsDestroyed)
            {
                // Keep its last pose; nothing will be written to it.
                _positions[at + i] = _recorded > 0 ? _positions[PoseIndex(_recorded - 1, i)] : Vector3.Zero;
                _rotations[at + i] = _recorded > 0 ? _rotations[PoseIndex(_recorded - 1, i)] : Quaternion.Identity;
                continue;
            }

            _positions[at + i] = t.LocalPosition;
            _rotations[at + i] = t.LocalRotation;
        }

        _scores[slot] = GameModel.Score;
        _paces[slot] = PaceOfFrame();
        _takenAt = Time.UnscaledTime;
        for (int i = 0; i < _pickups.Length; i++)
        {
            if (_vanishFrames[i] < 0 && _pickups[i].IsDestroyed)
            {
                _vanishFrames[i] = _recorded;
            }
        }

        _recorded++;
    }

    public Vector3 PositionAt(int frame, int track) => _positions[PoseIndex(frame, track)];

    public Quaternion RotationAt(int frame, int track) => _rotations[PoseIndex(frame, track)];

    /// <summary>The score shown at <paramref name="frame"/>.</summary>
    public int ScoreAt(int frame) => _scores[Slot(frame)];

    /// <summary>How fast game time ran at <paramref name="frame"/>: 1, or less where slow motion held the round.</summary>
    public float PaceAt(int frame) => _paces[Slot(frame)];

    /// <summary>Puts every tracked transform at its pose of <paramref name="frame"/>.</summary>
    public void Apply(int frame)
    {
        int at = Slot(frame) * _tracks.Length;
        for (int i = 0; i < _tracks.Length; i++)
        {
            Transform t = _tracks[i];
            if (!t.GameObject.IsDestroyed)
            {
                t.RestoreLocalPose(_positions[at + i], _rotations[at + i]);
            }
        }
    }

    /// <summary>Impacts held, oldest first; each with the frame whose pose first shows it.</summary>
    public int HitCount => Math.Min(_hitsRecorded, _hits.Length);

    public ScoredHit HitAt(int index, out int frame)
    {
        int i = (Math.Max(0, _hitsRecorded - _hits.Length) + index) % _hits.Length;
        frame = _hitFrames[i];
        return _hits[i];
    }

    /// <summary>The frame at which pickup <paramref name="index"/> of <see cref="Pickups"/> vanished, or -1.</summary>
    public int VanishFrame(int index) => _vanishFrames[index];

    /// <summary>The pickups present at the launch.</summary>
    public IReadOnlyList<Pickup> Pickups => _pickups;

    /// <summary>Stand-ins that show collected pickups again in a replay.</summary>
    public ReplayPickups PickupLooks => _pickupLooks;

    /// <summary>
    /// While slow motion runs, how fast the frame about to be taken went by: a frame's pose stayed on screen from
    /// the step before it to its own, which takes in the brief hold on the impact too. Elsewhere 1, so a stutter of
    /// the round's frames is not played back.
    /// </summary>
    private float PaceOfFrame()
    {
        if (_recorded == 0 || _slowMotion is not { IsSlowing: true })
        {
            return 1f;
        }

        double shown = Time.UnscaledTime - _takenAt;
        return shown <= Time.FixedDeltaTime ? 1f : Math.Max(MinPace, (float)(Time.FixedDeltaTime / shown));
    }

    private void OnScored(ScoredHit hit)
    {
        if (!_recording)
        {
            return;
        }

        // Raised after the step whose result is the next frame taken.
        int i = _hitsRecorded % _hits.Length;
        _hits[i] = hit;
        _hitFrames[i] = _recorded;
        _hitsRecorded++;
    }

    private int Slot(int frame)
    {
        if (frame < FirstFrame || frame > LastFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frames {FirstFrame} to {LastFrame} are held");
        }

        return frame % _scores.Length;
    }

    private int PoseIndex(int frame, int track) => (Slot(frame) * _tracks.Length) + track;
}
