using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Feedback;

/// <summary>
/// One counter near the score for hits that follow each other: "+1,240 ×7", growing and shaking a little with each
/// hit. When no hit comes for <see cref="RunSeconds"/> of game time the run is banked with a short flourish (it rises
/// into the score and fades). It only shows how the score builds: the score itself is counted by the scorer, and
/// every banked run plus the run in hand always adds up to it. Put it on the counter's text.
/// </summary>
[RequireComponent(typeof(Text))]
public sealed class ComboCounter : Behaviour
{
    /// <summary>Game seconds a run waits for its next hit; game time, so slow motion stretches it as it does the fall.</summary>
    public const float RunSeconds = 0.5f;

    public const float FlourishSeconds = 0.4f;

    private const float PulseScale = 0.35f;
    private const float PulseSeconds = 0.18f;
    private const float ShakeUnits = 7f;
    private const float FlourishRise = 50f;

    [SceneField]
    private GameController? _controller;

    private Text? _text;
    private RectTransform? _rect;
    private Vector2 _home;
    private float _sinceHit;
    private float _pulse;
    private float _flourish = -1f;
    private int _hitsSeen;

    // The live round's tally, kept aside while a replay uses the counter.
    private long _liveBanked;
    private bool _replaying;

    /// <summary>Points of the runs banked so far.</summary>
    public long Banked { get; private set; }

    /// <summary>Points of the run in hand (0 when none runs).</summary>
    public int RunPoints { get; private set; }

    /// <summary>Hits of the run in hand.</summary>
    public int RunHits { get; private set; }

    /// <summary>Set while a replay drives the counter: it counts the replayed hits and ages by <see cref="ReplayDelta"/>.</summary>
    public bool Replaying
    {
        get => _replaying;
        set
        {
            if (_replaying == value)
            {
                return;
            }

            _replaying = value;
            if (value)
            {
                _liveBanked = Banked + RunPoints;
                Clear();
            }
            else
            {
                Clear();
                Banked = _liveBanked;
            }
        }
    }

    /// <summary>Seconds of the replay's clock that passed this frame (0 while it is paused).</summary>
    public float ReplayDelta { get; set; }

    /// <summary>Whether the counter is on screen now (a run or its flourish).</summary>
    public bool IsShowing => RunHits > 0 || _flourish >= 0f;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _rect = GetComponent<RectTransform>();
        _home = _rect?.AnchoredPosition ?? Vector2.Zero;
        Hide();
    }

    protected override void OnEnable() => RoundEvents.Scored += OnScored;

    protected override void OnDisable() => RoundEvents.Scored -= OnScored;

    /// <summary>Adds <paramref name="hit"/> to the run in hand, starting one when none runs.</summary>
    public void Show(ScoredHit hit)
    {
        if (hit.Points <= 0)
        {
            return;
        }

        RunPoints += hit.Points;
        RunHits++;
        _hitsSeen++;
        _sinceHit = 0f;
        _pulse = 1f;
        _flourish = -1f;
        if (_text is not null && ShouldShow)
        {
            _text.Value = LabelFor(RunPoints, RunHits);
        }
    }

    /// <summary>Drops the run in hand and the banked tally, showing nothing (a replay that jumps starts afresh).</summary>
    public void Clear()
    {
        Banked = 0;
        RunPoints = 0;
        RunHits = 0;
        _flourish = -1f;
        Hide();
    }

    /// <summary>The counter's text for a run of <paramref name="hits"/> hits worth <paramref name="points"/>.</summary>
    public static string LabelFor(int points, int hits) =>
        "+" + points.ToString("N0", CultureInfo.InvariantCulture) + (hits > 1 ? " ×" + hits.ToString(CultureInfo.InvariantCulture) : string.Empty);

    private bool ShouldShow => Replaying || _controller is not { IsRoundOver: true };

    private void OnScored(ScoredHit hit)
    {
        // The replay feeds its own hits; the round's late ones still count towards its tally.
        if (!Replaying)
        {
            Show(hit);
        }
    }

    protected override void LateUpdate()
    {
        if (_text is null || _rect is null)
        {
            return;
        }

        float dt = Replaying ? ReplayDelta : Time.DeltaTime;
        if (RunHits > 0)
        {
            _sinceHit += dt;
            if (_sinceHit >= RunSeconds || !ShouldShow)
            {
                Bank();
            }
        }

        if (!ShouldShow)
        {
            Hide();
            return;
        }

        if (RunHits > 0)
        {
            _pulse = Math.Max(0f, _pulse - (dt / PulseSeconds));
            float grow = 1f + (PulseScale * _pulse);
            _rect.LocalScale = new Vector3(grow, grow, 1f);

            // A fixed wobble, not the shared random source: the counter never changes what a round rolls.
            float wobble = MathF.Sin(_hitsSeen * 2.4f + (_pulse * 40f)) * ShakeUnits * _pulse;
            _rect.AnchoredPosition = _home + new Vector2(wobble, 0f);
            _text.Color = _text.Color with { A = 1f };
        }
        else if (_flourish >= 0f)
        {
            _flourish += dt;
            float t = _flourish / FlourishSeconds;
            if (t >= 1f)
            {
                _flourish = -1f;
                Hide();
                return;
            }

            _rect.AnchoredPosition = _home + new Vector2(0f, FlourishRise * t);
            float grow = 1f + (0.25f * (1f - t));
            _rect.LocalScale = new Vector3(grow, grow, 1f);
            _text.Color = _text.Color with { A = 1f - (t * t) };
        }
    }

    private void Bank()
    {
        Banked += RunPoints;
        RunPoints = 0;
        RunHits = 0;
        _flourish = 0f;
    }

    private void Hide()
    {
        if (_text is not null)
        {
            _text.Color = _text.Color with { A = 0f };
        }

        if (_rect is not null)
        {
            _rect.AnchoredPosition = _home;
            _rect.LocalScale = Vector3.One;
        }
    }
}
