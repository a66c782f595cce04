using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Falls;

/// <summary>
/// Records the round as a <see cref="Fall"/> from the scene's first frame to game over: every frame's length as
/// the frame loop gave it, the two presses, the launch, and a check of every body's pose at each fixed step.
/// Always on; its buffers are made when the scene loads (the frames' doubles after about a minute at 60 a second),
/// so a step allocates nothing. A round longer than a fall
/// may be (<see cref="FallFormat.MaxSeconds"/>) is not kept.
/// </summary>
public sealed class FallRecorder : Behaviour
{
    /// <summary>About a minute at 60 frames a second; a longer round doubles the buffer, up to a fall's cap.</summary>
    private const int InitialFrames = 4096;

    /// <summary>Coins and stars of a level that a fall can tell apart.</summary>
    private const int PickupSlots = 32;

    [SceneField]
    private GameController? _controller;

    private readonly List<Rigidbody> _bodyBuffer = [];
    private readonly List<RotateObject> _spinnerBuffer = [];
    private Transform[] _tracks = [];
    private float[] _frames = [];
    private ushort[] _checks = [];
    private int _frameCount;
    private int _checkCount;
    private double _seconds;
    private bool _recording;
    private bool _found;
    private RngState _random;
    private RngState _launchRandom;
    private double _startTime;
    private float _startDebt;
    private ulong _levelHash;
    private int _level;
    private int _figure;
    private uint _coins;
    private uint _stars;
    private FallPress _direction;
    private FallPress _launch;
    private RoundLaunch _launched;
    private bool _hasLaunched;
    private Action? _onFrame;
    private Action? _onDirection;
    private Action<RoundLaunch>? _onLaunched;

    /// <summary>The round's fall once it is over; null before, or when the round was too long to keep.</summary>
    public Fall? Fall { get; private set; }

    /// <summary>Raised once the round is over with its fall.</summary>
    public event Action<Fall>? Recorded;

    /// <summary>Which body poses the checks cover, in order.</summary>
    public IReadOnlyList<Transform> Tracks => _tracks;

    /// <summary>The fixed steps checked before the launch.</summary>
    public int LaunchStep { get; private set; }

    /// <summary>The hash of the level's pieces, once the round has built them.</summary>
    public ulong LevelHash => _levelHash;

    /// <summary>The launch as the round made it, once it has.</summary>
    public RoundLaunch? Launched => _hasLaunched ? _launched : null;

    /// <summary>The checks of the steps so far.</summary>
    public ReadOnlySpan<ushort> Checks => _checks.AsSpan(0, _checkCount);

    /// <summary>Fixed steps checked so far.</summary>
    public int StepCount => _checkCount;

    /// <summary>The version a fall of this build is marked with.</summary>
    public static string GameVersion { get; } = typeof(Fall).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    protected override void Awake()
    {
        _frames = new float[InitialFrames];
        _checks = new ushort[FallFormat.MaxChecks];

        // Taken as the scene loads: nothing has drawn or counted yet.
        _random = Rng.State;
        _startTime = Time.GameTime;
        _startDebt = Engine.StepDebt;
        _recording = true;
    }

    protected override void OnEnable()
    {
        _onFrame ??= OnFrame;
        _onDirection ??= OnDirection;
        _onLaunched ??= OnLaunched;
        Engine.FrameStarted += _onFrame;
        RoundEvents.DirectionChosen += _onDirection;
        RoundEvents.Launched += _onLaunched;
    }

    protected override void OnDisable()
    {
        Engine.FrameStarted -= _onFrame;
        RoundEvents.DirectionChosen -= _onDirection;
        RoundEvents.Launched -= _onLaunched;
    }

    protected override void FixedUpdate()
    {
        if (!_recording)
        {
            return;
        }

        if (!_found)
        {
            FindRound();
        }

        if (_checkCount == _checks.Length)
        {
            _recording = false;
            return;
        }

        _checks[_checkCount++] = Fold(StateHash());
    }

    protected override void LateUpdate()
    {
        if (!_recording || _controller is not { IsRoundOver: true })
        {
            return;
        }

        _recording = false;
        if (!_hasLaunched || !_found)
        {
            return;
        }

        Fall = new Fall
        {
            GameVersion = GameVersion,
            Level = _level,
            LevelHash = _levelHash,
            Figure = _figure,
            CollectedCoins = _coins,
            CollectedStars = _stars,
            Aim = _launched.ArrowRotation,
            Power = _launched.Force,
            Random = _random,
            LaunchRandom = _launchRandom,
            StartGameTime = _startTime,
            StartStepDebt = _startDebt,
            Direction = _direction,
            Launch = _launch,
            Frames = _frames.AsSpan(0, _frameCount).ToArray(),
            Checks = _checks.AsSpan(0, _checkCount).ToArray(),
            Score = GameModel.Score,
            FinalHash = StateHash(),
        };
        Recorded?.Invoke(Fall);
    }

    /// <summary>The hash of the level's pieces: every name and local pose under the level's root, depth first.</summary>
    public static ulong HashLevel(Transform root)
    {
        ulong h = FnvOffset;
        foreach (char c in root.GameObject.Name)
        {
            h = Mix(h, c);
        }

        h = Mix(Mix(Mix(h, root.LocalPosition), root.LocalRotation), root.LocalScale);
        for (int i = 0; i < root.ChildCount; i++)
        {
            h = Mix(h, HashLevel(root.GetChild(i)));
        }

        return h;
    }

    private void OnFrame()
    {
        if (!_recording)
        {
            return;
        }

        // Frames of no time (a hit's freeze, the pause menu) count too: their updates still touch the level.
        float dt = Time.DeltaTime;
        _seconds += dt;
        if (_frameCount == FallFormat.MaxFrames || _seconds > FallFormat.MaxSeconds)
        {
            _recording = false;
            return;
        }

        if (_frameCount == _frames.Length)
        {
            Array.Resize(ref _frames, Math.Min(_frames.Length * 2, FallFormat.MaxFrames));
        }

        _frames[_frameCount++] = dt;
    }

    private void OnDirection() => _direction = Press();

    private void OnLaunched(RoundLaunch launch)
    {
        _launch = Press();
        _launched = launch;
        _launchRandom = Rng.State;
        LaunchStep = _checkCount;
        _hasLaunched = true;
    }

    private FallPress Press()
    {
        return new FallPress(Math.Max(0, _frameCount - 1), Engine.FixedStepsDone ? FallPressKind.Key : FallPressKind.Click);
    }

    /// <summary>The round's level, figure and bodies, once its start has built them (before its first step).</summary>
    private void FindRound()
    {
        _found = true;
        _level = GameModel.LevelNumber.GetInt();
        _figure = GameModel.RagdollNumber.GetInt();
        for (int i = 0; i < PickupSlots; i++)
        {
            _coins |= FlagPrefs.GetBool(StoredKeys.CoinKey(_level, i)) ? 1u << i : 0;
            _stars |= FlagPrefs.GetBool(StoredKeys.StarKey(_level, i)) ? 1u << i : 0;
        }

        Transform? level = GameModel.level?.Transform;
        while (level?.Parent is { } parent)
        {
            level = parent;
        }

        _levelHash = level is null ? 0 : HashLevel(level);
        SceneManager.FindObjectsOfType(_bodyBuffer);
        SceneManager.FindObjectsOfType(_spinnerBuffer);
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

        _tracks = [.. tracks];
    }

    private ulong StateHash()
    {
        ulong h = FnvOffset;
        foreach (Transform t in _tracks)
        {
            if (t.GameObject.IsDestroyed)
            {
                h = Mix(h, 0xDEADu);
                continue;
            }

            h = Mix(h, t.LocalPosition);
            h = Mix(h, t.LocalRotation);
        }

        return Mix(h, (uint)GameModel.Score);
    }

    private static ushort Fold(ulong h) => (ushort)(h ^ (h >> 16) ^ (h >> 32) ^ (h >> 48));

    private const ulong FnvOffset = 14695981039346656037;

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (v & 0xFF)) * 1099511628211;
            v >>= 8;
        }

        return h;
    }

    private static ulong Mix(ulong h, ulong v) => Mix(Mix(h, (uint)v), (uint)(v >> 32));

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    private static ulong Mix(ulong h, Quaternion q) => Mix(Mix(Mix(Mix(h, q.X), q.Y), q.Z), q.W);
}
