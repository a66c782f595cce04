using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>
/// The figure as the round sees it: frozen while the player aims, pushed at the launch, still or moving,
/// and braked hard whenever its watched body runs away.
/// </summary>
public sealed class RagdollController : Behaviour
{
    private const float MaxDepenetration = 2f;
    private const float ForceFactorX = 1000f;
    private const float ForceFactorZ = 500f;
    private const float StillSpeed = 0.2f;
    private const float RunawaySpeed = 9f;
    private const float BrakeDrag = 10000f;
    private const float FirstCheckDelay = 1f;
    private const float CheckInterval = 0.1f;

    [SceneField]
    private Rigidbody[] _rigidBodies = [];

    [SceneField]
    private Rigidbody? _body;

    private PhysicsWorld? _world;

    // The runaway check keeps the round's own time: game time less what the physics spent paused (a replay), so
    // it sees the figure at the same steps with or without a replay in between.
    private double _heldTime;
    private double _nextCheck;
    private int _startedFrame;
    private bool _lastStepLive = true;

    /// <summary>The main body's transform: the camera follows it.</summary>
    public Transform Body => (_body ?? throw new InvalidOperationException($"{GameObject.Path} has no main body")).Transform;

    /// <summary>The bodies of the figure; entry 0 is the one the runaway check watches.</summary>
    public IReadOnlyList<Rigidbody> RigidBodies => _rigidBodies;

    protected override void Start()
    {
        SetRigidBodyPhysicsEnabled(false);
        _world = GameObject.Scene.FindModule<PhysicsWorld>();
        _nextCheck = Time.GameTime + FirstCheckDelay;
        _startedFrame = Time.FrameCount;
    }

    protected override void FixedUpdate()
    {
        _lastStepLive = _world is not { Paused: true };
        if (!_lastStepLive)
        {
            _heldTime += Time.FixedDeltaTime;
        }
    }

    protected override void Update()
    {
        // Repeats as a timed call would (the same due times, late calls not piled up), on the round's time.
        double now = Time.GameTime - _heldTime;
        if (!_lastStepLive || Time.FrameCount <= _startedFrame || _nextCheck > now)
        {
            return;
        }

        _nextCheck += CheckInterval;
        if (_nextCheck <= now)
        {
            _nextCheck = now + CheckInterval;
        }

        FixCrazyRagdoll();
    }

    /// <summary>Freezes (false) or unfreezes (true) every body.</summary>
    public void SetRigidBodyPhysicsEnabled(bool isEnabled)
    {
        foreach (Rigidbody body in _rigidBodies)
        {
            body.IsKinematic = !isEnabled;
            Log.Info("\t_rigidBodies[rigidN].maxDepenetrationVelocity =" + body.MaxDepenetrationVelocity.ToString(CultureInfo.InvariantCulture));
            body.MaxDepenetrationVelocity = MaxDepenetration;
            CharacterJoint? joint = body.GetComponent<CharacterJoint>();
            if (joint is not null)
            {
                joint.EnableProjection = true;
            }
        }
    }

    /// <summary>
    /// The launch push, one step of force. <paramref name="directionY"/> is the y component of the arrow's rotation
    /// quaternion (sin of half its yaw), not an angle or a unit direction; the launch was tuned on it: x gets
    /// directionY of the force and z gets 1 − directionY, each scaled by its own factor. So the push only roughly
    /// follows the arrow, and its length changes with the aim.
    /// </summary>
    public void AddForce(float directionY, float force)
    {
        var push = new Vector3(directionY * force * ForceFactorX, 0f, (1f - directionY) * force * ForceFactorZ);
        _body?.AddForce(push, ForceMode.Force);
    }

    /// <summary>True when no component of the main body's velocity exceeds 0.2 in size.</summary>
    public bool Still() => _body is null || !RigidBodyMoving(_body);

    public void SetDrag(float amount)
    {
        foreach (Rigidbody body in _rigidBodies)
        {
            body.Drag = amount;
            body.AngularDrag = amount;
        }
    }

    private void FixCrazyRagdoll()
    {
        if (_rigidBodies.Length == 0)
        {
            return;
        }

        Vector3 v = _rigidBodies[0].Velocity;
        if (MathF.Abs(v.X) > RunawaySpeed || MathF.Abs(v.Y) > RunawaySpeed || MathF.Abs(v.Z) > RunawaySpeed)
        {
            SetDrag(BrakeDrag);
            GameModel.InvokeOnCrazyRagdoll();
        }
        else
        {
            SetDrag(0f);
        }
    }

    private static bool RigidBodyMoving(Rigidbody body)
    {
        Vector3 v = body.Velocity;
        return MathF.Abs(v.X) > StillSpeed || MathF.Abs(v.Y) > StillSpeed || MathF.Abs(v.Z) > StillSpeed;
    }
}
