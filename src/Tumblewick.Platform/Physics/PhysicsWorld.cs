using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// The rigid-body world of one scene (<c>scene.GetModule&lt;PhysicsWorld&gt;()</c>). Rigidbodies, colliders and
/// joints register here when their object wakes; the frame loop steps it once per fixed step, single-threaded and
/// deterministic, and it then calls OnTriggerEnter/OnCollisionEnter on the behaviours involved. It owns every
/// Jitter2 body and constraint and frees them when the scene unloads. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : SceneModule
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Jitter's rest time before a body may sleep (its default); statics sleep at once, see <see cref="CreateStaticBody"/>.</summary>
    private static readonly TimeSpan RestTimeBeforeSleep = TimeSpan.FromSeconds(1);

    /// <summary>Relative surface speed, in m/s, below which a pair is tested without continuous detection.</summary>
    private const float CcdSpeedThreshold = 1f;

    /// <summary>Continuous-detection passes per step.</summary>
    private const int CcdPasses = 2;

    /// <summary>
    /// The farthest a collider's shapes may reach from their body's origin, in metres. Jitter's tree refuses (by
    /// throwing from the step) a proxy whose box has a surface area above 2^53 m², about 3.9e7 m a side for a cube;
    /// a shape within this reach has a box under a third of that in any orientation, which leaves room for the
    /// tree's margin for motion.
    /// </summary>
    internal const float MaxShapeReach = 1e7f;

    private readonly World _world;
    private readonly NeighbourFilter _neighbours = new();
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly Dictionary<Transform, Rigidbody> _rigidbodiesByObject = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterJoint> _joints = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _writeBackOrder = [];
    private readonly List<PhysicsBody> _movedStatics = [];
    private readonly List<Collider> _watched = [];
    private readonly List<CharacterJoint> _projectionOrder = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly List<RigidBodyShape> _buildBuffer = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly List<Component> _deferredRemovals = [];
    private int _nextColliderId;
    private bool _structureDirty;
    private bool _rigidbodiesByObjectDirty;
    private bool _jointOrderDirty;
    private bool _disposed;
    private bool _inStep;
    private long _stepIndex;

    public PhysicsWorld()
    {
        _world = new World
        {
            // Gravity, drag and forces are applied by us before each step, so they act in the step they are asked for.
            Gravity = Jitter2.LinearMath.JVector.Zero,
            SubstepCount = 4,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            BroadPhaseFilter = _neighbours,

            // Continuous detection is nine tenths of a step's cost. Below 1 m/s a pair closes under 2 cm in a step,
            // less than the radius of the thinnest limb, so the discrete test cannot miss it. Two discovery passes
            // held joint gaps and hinge limits as well as Jitter's four in the wall-launch tests; one did not.
            CcdVelocityThreshold = CcdSpeedThreshold,
            CcdIterations = CcdPasses,

            // With Jitter's six velocity iterations an elbow opened past 5 cm about once in 500 rounds of the
            // game's levels; ten held every joint under 4.7 cm over the same rounds.
            SolverIterations = (solver: 10, relaxation: 4),
        };
        _onBeginCollide = OnBeginCollide;
        _rayPre = QueryWants;
        _rayCollect = CollectRayHit;
        _sweepPre = QueryWants;
        _sweepPost = static r => r.Lambda > 0f;
        _nearestPre = QueryWants;

        // Level geometry touching level geometry can never make a contact (neither side is simulated), yet Jitter
        // would keep every such pair of shapes in its pair set and walk them all each step: on a level of a few
        // meshes resting on ramps that was hundreds of pairs.
        _world.DynamicTree.Filter = TreeFilter;
    }

    /// <summary>Acceleration of every body with <see cref="Rigidbody.UseGravity"/>, in m/s².</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>While set, fixed steps leave the world as it is: no motion, no contacts, no triggers.</summary>
    public bool Paused { get; set; }

    /// <summary>Steps run so far.</summary>
    public long StepCount => _stepIndex;

    public bool IsDisposed => _disposed;

    /// <summary>The largest joint separation seen after any step, before projection, in metres.</summary>
    public float LargestJointSeparation { get; private set; }

    /// <summary>For the benchmark: time each Jitter step, leaving the ticks in <see cref="LastJitterStepTicks"/>.</summary>
    internal bool MeasureJitterStep { get; set; }

    internal long LastJitterStepTicks { get; private set; }

    /// <summary>The whole last step when measured: our work around Jitter, Jitter's step, and the callbacks it delivered.</summary>
    internal long LastStepTicks { get; private set; }

    /// <summary>Bytes the last Jitter step allocated on this thread, when measured.</summary>
    internal long LastJitterStepAllocated { get; private set; }

    /// <summary>Bodies owned by a Rigidbody, parents before children: the order poses are written back in.</summary>
    private List<PhysicsBody> OwnedBodies => _writeBackOrder;

    /// <summary>Jitter bodies in the world, for tests (the world's own null body excluded).</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Solid shapes in the Jitter world, for tests.</summary>
    internal int SolidShapeCount => _shapeOwners.Count;

    internal void MarkStructureDirty() => _structureDirty = true;

    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) && !(IsLevelShape(a) && IsLevelShape(b));

    /// <summary>A shape of a collider without a Rigidbody: static, or moved by code as kinematic, never simulated.</summary>
    private static bool IsLevelShape(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody { Owner: null } };

    internal void Add(Collider collider)
    {
        if (_disposed)
        {
            return;
        }

        collider.Id = ++_nextColliderId;
        collider.ShapeDirty = true;
        collider.SeenVersion = collider.Transform.Version;
        _colliders.Add(collider);
        _structureDirty = true;
    }

    internal void Add(Rigidbody rigidbody)
    {
        if (_disposed)
        {
            return;
        }

        _rigidbodies.Add(rigidbody);
        _rigidbodiesByObjectDirty = true;
        _structureDirty = true;
    }

    internal void Add(CharacterJoint joint)
    {
        if (_disposed)
        {
            return;
        }

        joint.Dirty = true;
        _joints.Add(joint);
        _structureDirty = true;
        _jointOrderDirty = true;
    }

    internal void Remove(Collider collider)
    {
        if (_inStep)
        {
            // Jitter bodies are never removed inside its step; this runs as soon as the step returns.
            _deferredRemovals.Add(collider);
            return;
        }

        _colliders.Remove(collider);
        _triggers.Remove(collider);
        _watched.Remove(collider);
        if (!_disposed)
        {
            DetachCollider(collider);
        }

        collider.Owner = null;
        _structureDirty = true;
    }

    internal void Remove(Rigidbody rigidbody)
    {
        if (_inStep)
        {
            // Jitter bodies are never removed inside its step; this runs as soon as the step returns.
            _deferredRemovals.Add(rigidbody);
            return;
        }

        _rigidbodies.Remove(rigidbody);
        _rigidbodiesByObjectDirty = true;
        if (!_disposed && rigidbody.Body is { } body)
        {
            RemoveBody(body);
        }

        rigidbody.Body = null;
        _structureDirty = true;
    }

    internal void Remove(CharacterJoint joint)
    {
        if (_inStep)
        {
            // Jitter bodies are never removed inside its step; this runs as soon as the step returns.
            _deferredRemovals.Add(joint);
            return;
        }

        _joints.Remove(joint);
        _projectionOrder.Remove(joint);
        if (!_disposed)
        {
            ReleaseJoint(joint);
        }

        _jointOrderDirty = true;
        _structureDirty = true;
    }

    internal void KinematicChanged(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body || _disposed)
        {
            return;
        }

        RigidBody jb = body.Body;
        if (rigidbody.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = Jitter2.LinearMath.JVector.Zero;
            jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            // Simulation starts from rest, awake.
            jb.MotionType = MotionType.Dynamic;
            jb.Velocity = Jitter2.LinearMath.JVector.Zero;
            jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            jb.SetActivationState(true);
        }

        body.Moved = false;

        // A concave mesh is a triangle mesh on a kinematic body but its hull on a simulated one.
        foreach (Collider c in body.Colliders)
        {
            if (c is MeshCollider { Convex: false, IsTrigger: false })
            {
                body.ShapesDirty = true;
                _structureDirty = true;
            }
        }

        ApplyMass(body);
    }

    internal void MassChanged(Rigidbody rigidbody)
    {
        if (rigidbody.Body is { } body && !_disposed)
        {
            ApplyMass(body);
        }
    }

    private void RunDeferredRemovals()
    {
        for (int i = 0; i < _deferredRemovals.Count; i++)
        {
            switch (_deferredRemovals[i])
            {
                case Collider c: Remove(c); break;
                case Rigidbody rb: Remove(rb); break;
                case CharacterJoint j: Remove(j); break;
            }
        }

        _deferredRemovals.Clear();
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (Collider c in _colliders)
        {
            c.Body = null;
            c.Owner = null;
            c.Shapes.Clear();
            c.Detached();
        }

        foreach (Rigidbody rb in _rigidbodies)
        {
            rb.Detached();
        }

        foreach (CharacterJoint j in _joints)
        {
            j.Constraints.Clear();
            j.Body1 = null;
            j.Body2 = null;
            j.Detached();
        }

        _colliders.Clear();
        _rigidbodies.Clear();
        _rigidbodiesByObject.Clear();
        _joints.Clear();
        _bodies.Clear();
        _writeBackOrder.Clear();
        _movedStatics.Clear();
        _watched.Clear();
        _projectionOrder.Clear();
        _triggers.Clear();
        _shapeOwners.Clear();
        _neighbours.Clear();
        _pendingContacts.Clear();
        _pendingTriggers.Clear();
        _world.Dispose();
        base.Dispose(disposing);
    }

    private static void Warn(Collider collider, string? message)
    {
        if (message is not null && message != collider.LastWarning)
        {
            Log.Warn($"{collider.GetType().Name} on {collider.GameObject.Path}: {message}");
        }

        collider.LastWarning = message;
    }
}
