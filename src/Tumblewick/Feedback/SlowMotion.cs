using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Feedback;

/// <summary>
/// Slows the game down for a moment when a hit beats the round's biggest so far and is big enough, then eases
/// back. It only changes how fast game time passes, and only in whole frames: each frame either runs at full speed
/// or holds, so game time still moves in the same frame-sized pieces and whatever the level moves once a frame is
/// met by the fixed steps exactly as without it; the round plays out the same. The camera keeps its own real-time
/// pace. It lets go of the clock at once when anyone else sets the time scale, a dialog or consent screen shows,
/// the round ends, or it is switched off. A pause of game time only holds it.
/// </summary>
public sealed class SlowMotion : Behaviour
{
    // About the top tenth of hits (measured: median 48, p90 126, max 276 points).
    public const int MinPoints = 120;
    public const float SlowScale = 0.25f;
    public const float HoldSeconds = 0.6f;
    public const float EaseSeconds = 0.3f;
    public const Key ToggleKey = Key.M;

    // As the settings start: on.
    private const bool SettingsDefault = true;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private GameObject? _notice;

    [SceneField]
    private Text? _noticeText;

    [SceneField]
    private GameObject?[] _blockers = [];

    private bool _inFlight;
    private int _biggest;

    /// <summary>The player's slow-motion switch, put in by the settings; the toggle key flips it.</summary>
    public static bool SwitchedOn
    {
        get => EngineContext.Current.Get<Switch>().On;
        set => EngineContext.Current.Get<Switch>().On = value;
    }

    /// <summary>Raised with the new value when the player flips slow motion with the key, so the settings keep it.</summary>
    public static event Action<bool>? Flipped
    {
        add => EngineContext.Current.Get<Switch>().Flipped += value;
        remove => EngineContext.Current.Get<Switch>().Flipped -= value;
    }

    // Real seconds since the slow-down began; negative when play runs at its own speed.
    private float _elapsed = -1f;

    // The scale this component set last: any other value means someone else took the clock.
    private float _scaleSet = 1f;

    // Game time owed to the slowed pace so far, minus what the frames ran.
    private float _owed;

    /// <summary>Play is slowed (or easing back) now.</summary>
    public bool IsSlowing => _elapsed >= 0f;

    protected override void OnEnable()
    {
        RoundEvents.Launched += OnLaunched;
        RoundEvents.Scored += OnScored;
    }

    protected override void OnDisable()
    {
        RoundEvents.Launched -= OnLaunched;
        RoundEvents.Scored -= OnScored;
        LetGo();
    }

    protected override void Update()
    {
        if (Keyboard.GetKeyDown(ToggleKey) && !IsBlocked())
        {
            Toggle();
        }

        // A pause holds the slow-down where it is, to carry on from there on resume.
        if (!IsSlowing || Time.Paused)
        {
            return;
        }

        if (Time.TimeScale != _scaleSet || !SwitchedOn || _controller is { IsRoundOver: true } || IsBlocked())
        {
            LetGo();
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        if (_elapsed >= HoldSeconds + EaseSeconds)
        {
            LetGo();
            return;
        }

        _owed += Pace(_elapsed) * dt - Time.DeltaTime;
        SetScale(_owed >= 0.5f * dt ? 1f : 0f);
    }

    /// <summary>How fast game time runs <paramref name="elapsed"/> real seconds into a slow-down: held low, then eased back to 1.</summary>
    private static float Pace(float elapsed)
    {
        float ease = Math.Clamp((elapsed - HoldSeconds) / EaseSeconds, 0f, 1f);
        return SlowScale + (1f - SlowScale) * ease * ease * (3f - 2f * ease);
    }

    private void OnLaunched(RoundLaunch launch) => _inFlight = true;

    private void OnScored(ScoredHit hit)
    {
        if (!_inFlight || hit.Points <= _biggest)
        {
            return;
        }

        _biggest = hit.Points;
        bool clockFree = IsSlowing ? Time.TimeScale == _scaleSet : Time.TimeScale == 1f;
        if (hit.Points < MinPoints || !SwitchedOn || !clockFree || _controller is { IsRoundOver: true } || IsBlocked())
        {
            return;
        }

        // The hit's own frame runs in full; the frames after it pay that back first, a brief hold on the impact.
        _elapsed = 0f;
        _owed = IsSlowing ? Math.Min(_owed, 0f) : 0f;
        SetScale(0f);
    }

    private void Toggle()
    {
        bool on = !SwitchedOn;
        SwitchedOn = on;
        EngineContext.Current.Get<Switch>().Flipped?.Invoke(on);
        if (_noticeText is not null)
        {
            _noticeText.Value = on ? "Slow motion on (M)" : "Slow motion off (M)";
        }

        // Shown afresh, so it stays its full time after every press.
        _notice.SetActiveIfLive(false);
        _notice.SetActiveIfLive(true);
    }

    private void SetScale(float scale)
    {
        Time.TimeScale = scale;
        _scaleSet = scale;
    }

    /// <summary>Back to normal speed, unless someone else has set the clock since.</summary>
    private void LetGo()
    {
        if (IsSlowing && Time.TimeScale == _scaleSet)
        {
            Time.TimeScale = 1f;
        }

        _elapsed = -1f;
        _scaleSet = 1f;
        _owed = 0f;
    }

    private bool IsBlocked()
    {
        if (ModalLayer.Count > 0)
        {
            return true;
        }

        foreach (GameObject? blocker in _blockers)
        {
            if (blocker.IsLive() && blocker!.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Switch
    {
        public bool On = SettingsDefault;
        public Action<bool>? Flipped;
    }
}
