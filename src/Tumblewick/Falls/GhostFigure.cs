using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.Settings;
using Tumblewick.State;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Falls;

/// <summary>
/// The ghost of your best: a see-through copy of your figure replays the level's best fall, in step with the time
/// since your launch (standing at the start until then). It is meshes only — no body, collider, score or shadow —
/// so the round plays out the same with it or without; drawn blended after the solid world, it never hides your
/// figure. Its track is simulated off the frame loop when the round starts; it shows once that is done.
/// </summary>
public sealed class GhostFigure : Behaviour
{
    private const float GhostAlpha = 0.5f;

    [SceneField]
    private GameController? _controller;

    private Task<GhostTrack?>? _making;
    private GhostTrack? _track;
    private Transform[] _parts = [];
    private int[] _partBody = [];
    private float _launchedAt = -1f;
    private Action<RoundLaunch>? _onLaunched;

    /// <summary>The step of the best fall the ghost shows now, or -1 while it does not show.</summary>
    public int ShownStep { get; private set; } = -1;

    protected override void OnEnable()
    {
        _onLaunched ??= _ => _launchedAt = Time.TimeSinceLevelLoad;
        RoundEvents.Launched += _onLaunched;
    }

    protected override void OnDisable() => RoundEvents.Launched -= _onLaunched;

    protected override void Start()
    {
        if (Application.IsHeadless && GhostTrack.Simulate is null || !PlayerSettings.Current.Values.Ghost)
        {
            return;
        }

        if (BestFalls.TryGet(GameModel.LevelNumber.GetInt(), out Fall? best))
        {
            _making = Task.Run(() => GhostTrack.Of(best!));
        }
    }

    protected override void LateUpdate()
    {
        if (_track is null)
        {
            if (_making is not { IsCompleted: true } done)
            {
                return;
            }

            _making = null;
            _track = done.Status == TaskStatus.RanToCompletion ? done.Result : null;
            if (_track is null || !Build(_track))
            {
                _track = null;
                return;
            }
        }

        bool show = PlayerSettings.Current.Values.Ghost && _controller is { IsRoundOver: false };
        int step = _launchedAt < 0f ? 0 : (int)((Time.TimeSinceLevelLoad - _launchedAt) / Time.FixedDeltaTime);
        step = Math.Min(step, _track.Steps - 1);
        ShownStep = show ? step : -1;
        int bodies = _track.Names.Count;
        for (int i = 0; i < _parts.Length; i++)
        {
            Transform part = _parts[i];
            if (part.GameObject.ActiveSelf != show)
            {
                part.GameObject.SetActive(show);
            }

            if (show)
            {
                int at = (step * bodies) + _partBody[i];
                part.SetPositionAndRotation(_track.Positions[at], _track.Rotations[at]);
            }
        }
    }

    /// <summary>Copies the meshes of your figure's bodies that the track names; false when none match.</summary>
    private bool Build(GhostTrack track)
    {
        var bodies = new List<Rigidbody>();
        _controller?.Ragdoll?.GameObject.GetComponentsInChildren(bodies);
        var parts = new List<Transform>();
        var partBody = new List<int>();
        var material = new Material(Shader.Find("Unlit")!) { Color = new Color(0.45f, 0.8f, 1f, GhostAlpha) };
        foreach (Rigidbody body in bodies)
        {
            int index = -1;
            for (int n = 0; n < track.Names.Count && index < 0; n++)
            {
                index = track.Names[n] == body.GameObject.Name ? n : -1;
            }

            if (index < 0)
            {
                continue;
            }

            var part = new GameObject("Ghost " + body.GameObject.Name);
            Copy(body.Transform, part.Transform, material, isRoot: true);
            parts.Add(part.Transform);
            partBody.Add(index);
        }

        _parts = [.. parts];
        _partBody = [.. partBody];
        return _parts.Length > 0;
    }

    /// <summary>The meshes on <paramref name="from"/> and its children that are no bodies of their own, see-through.</summary>
    private static void Copy(Transform from, Transform to, Material material, bool isRoot)
    {
        if (from.GameObject.GetComponent<MeshFilter>() is { SharedMesh: { } mesh })
        {
            to.GameObject.AddComponent<MeshFilter>().SharedMesh = mesh;
            MeshRenderer renderer = to.GameObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.CastShadows = false;
        }

        for (int i = 0; i < from.ChildCount; i++)
        {
            Transform child = from.GetChild(i);
            if (child.GameObject.GetComponent<Rigidbody>() is not null)
            {
                continue;
            }

            var copy = new GameObject(child.GameObject.Name);
            copy.Transform.SetParent(to, keepWorldPose: false);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            Copy(child, copy.Transform, material, isRoot: false);
        }

        if (isRoot)
        {
            to.LocalScale = from.LossyScale;
        }
    }
}
