using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>
/// Tells the player that play is slowed: a light vignette, a small "SLOW" tag and a slight push-in of the camera,
/// eased in and out on real time. It shows while the round is slowed, and in the replay on the steps that were.
/// It only draws and places the camera; game time is the slow motion's own.
/// </summary>
public sealed class SlowMotionCue : Behaviour
{
    public const float EaseSeconds = 0.15f;
    public const float PushIn = 0.08f;

    [SceneField]
    private SlowMotion? _slowMotion;

    [SceneField]
    private IReplayPace? _replay;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private Image? _vignette;

    [SceneField]
    private GameObject? _tag;

    [SceneField]
    private CameraOrbit? _orbit;

    private float _level;

    /// <summary>How strongly the cue shows now, 0 to 1.</summary>
    public float Level => _level;

    protected override void Awake()
    {
        if (_vignette is not null)
        {
            _vignette.Sprite = VignetteSprite.Get();
        }

        Apply();
    }

    protected override void OnDisable()
    {
        _level = 0f;
        Apply();
    }

    protected override void LateUpdate()
    {
        bool slowed = HitFeedback.EffectsEnabled && (_replay is { IsActive: true } replay
            ? replay.IsSlowed
            : _slowMotion is { IsSlowing: true } && _controller is not { IsRoundOver: true });
        float step = Time.UnscaledDeltaTime / EaseSeconds;
        _level = slowed ? Math.Min(1f, _level + step) : Math.Max(0f, _level - step);
        Apply();
    }

    private void Apply()
    {
        if (_vignette is not null)
        {
            _vignette.Color = new Color(1f, 1f, 1f, _level);
        }

        _tag.SetActiveIfLive(_level > 0.5f);
        if (_orbit is not null)
        {
            _orbit.PushInShare = PushIn * _level * _level * (3f - (2f * _level));
        }
    }
}
