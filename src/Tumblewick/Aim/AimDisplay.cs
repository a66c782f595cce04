using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Aim;

/// <summary>
/// Makes the launch readable: while the bar swings the arrow grows and turns from yellow to red with the power,
/// and the level's last launch in this run shows as a faint ghost arrow and a tick on the bar, its best fall's launch
/// as a gold one beside it. It only reads the round; the arrow's own rotation, which the launch uses, is never touched.
/// </summary>
public sealed class AimDisplay : Behaviour
{
    // The arrow's parts as built in the scene: a shaft from 0 to ShaftLength along +z and a head just before its tip.
    private const float ShaftLength = 1.1f;
    private const float HeadAt = 1.05f;

    // The arrow's length, as a share of its aiming length, for an empty and for a full bar.
    private const float EmptyLength = 0.6f;
    private const float FullLength = 1.8f;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private Transform? _arrow;

    [SceneField]
    private Transform? _shaft;

    [SceneField]
    private Transform? _head;

    [SceneField]
    private Transform? _ghost;

    [SceneField]
    private Transform? _ghostShaft;

    [SceneField]
    private Transform? _ghostHead;

    [SceneField]
    private RectTransform? _ghostTick;

    [SceneField]
    private Transform? _best;

    [SceneField]
    private Transform? _bestShaft;

    [SceneField]
    private Transform? _bestHead;

    [SceneField]
    private RectTransform? _bestTick;

    [SceneField]
    private GameView? _gameView;

    [SceneField]
    private GameObject? _forceScreen;

    private Material? _shaftMaterial;
    private Material? _headMaterial;
    private Color _aimColor = Color.White;
    private int _level;
    private bool _hasGhost;
    private bool _prepared;
    private RoundLaunch _ghostLaunch;

    protected override void OnEnable() => RoundEvents.Launched += OnLaunched;

    protected override void OnDisable() => RoundEvents.Launched -= OnLaunched;

    /// <summary>Reads the level and its ghost once the round has set up (the controller starts the game model).</summary>
    private void Prepare()
    {
        _prepared = true;
        _level = GameModel.LevelNumber.GetInt();
        _hasGhost = LaunchGhosts.TryGet(_level, out _ghostLaunch);
        _shaftMaterial = MaterialOf(_shaft);
        _headMaterial = MaterialOf(_head);
        _aimColor = _shaftMaterial?.Color ?? Color.White;
        if (_ghostTick is not null && _gameView is not null && _hasGhost)
        {
            _ghostTick.AnchoredPosition = new Vector2(_gameView.ForceBarEnd(Math.Clamp(_ghostLaunch.Force, 0f, 1f)), 0f);
        }

        _ghostTick?.GameObject.SetActive(_hasGhost);
        if (_hasGhost)
        {
            SetLength(_ghostShaft, _ghostHead, LengthFor(_ghostLaunch.Force));
        }
    }

    protected override void LateUpdate()
    {
        if (!_prepared)
        {
            Prepare();
        }

        bool aiming = _arrow is not null && _arrow.GameObject.ActiveInHierarchy;
        bool power = aiming && _forceScreen is not null && _forceScreen.ActiveInHierarchy;
        float force = _controller?.ForceAmount ?? 0f;
        SetLength(_shaft, _head, power ? LengthFor(force) : 1f);
        Color color = power ? PowerColor(force) : _aimColor;
        if (_shaftMaterial is not null)
        {
            _shaftMaterial.Color = color;
        }

        if (_headMaterial is not null)
        {
            _headMaterial.Color = color;
        }

        ShowBest(aiming);
        if (_ghost is not null)
        {
            bool show = aiming && _hasGhost;
            if (_ghost.GameObject.ActiveSelf != show)
            {
                _ghost.GameObject.SetActive(show);
            }

            if (show)
            {
                _ghost.SetPositionAndRotation(_arrow!.Position, _ghostLaunch.ArrowRotation);
            }
        }
    }

    /// <summary>The best fall's launch beside the arrow and on the bar; it may become known while the player aims.</summary>
    private void ShowBest(bool aiming)
    {
        RoundLaunch best = default;
        bool show = aiming && LaunchGhosts.TryGetBest(_level, out best, out _);
        if (_bestTick is not null && _bestTick.GameObject.ActiveSelf != show)
        {
            _bestTick.GameObject.SetActive(show);
        }

        if (_best is not null && _best.GameObject.ActiveSelf != show)
        {
            _best.GameObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        if (_bestTick is not null && _gameView is not null)
        {
            _bestTick.AnchoredPosition = new Vector2(_gameView.ForceBarEnd(Math.Clamp(best.Force, 0f, 1f)), 0f);
        }

        if (_best is not null)
        {
            _best.SetPositionAndRotation(_arrow!.Position, best.ArrowRotation);
            SetLength(_bestShaft, _bestHead, LengthFor(best.Force));
        }
    }

    /// <summary>The arrow's length for a bar at <paramref name="force"/>, as a share of its aiming length.</summary>
    public static float LengthFor(float force) => EmptyLength + ((FullLength - EmptyLength) * Math.Clamp(force, 0f, 1f));

    /// <summary>The bar's own colour rule: yellow when empty, red when full.</summary>
    public static Color PowerColor(float force) => new(1f, 1f - Math.Clamp(force, 0f, 1f), 0f);

    private void OnLaunched(RoundLaunch launch)
    {
        if (!_prepared)
        {
            Prepare();
        }

        LaunchGhosts.Record(_level, launch);
    }

    private static void SetLength(Transform? shaft, Transform? head, float length)
    {
        if (shaft is not null)
        {
            Vector3 s = shaft.LocalScale;
            shaft.LocalScale = new Vector3(s.X, s.Y, length);
            shaft.LocalPosition = new Vector3(0f, 0f, ShaftLength * 0.5f * length);
        }

        if (head is not null)
        {
            head.LocalPosition = new Vector3(0f, 0f, HeadAt + (ShaftLength * (length - 1f)));
        }
    }

    private static Material? MaterialOf(Transform? part) => part?.GameObject.GetComponent<MeshRenderer>()?.SharedMaterial;
}
