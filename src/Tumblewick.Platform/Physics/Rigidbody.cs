using System.Numerics;
using Jitter2.Dynamics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it, up to the next Rigidbody) one rigid body.
/// A simulated body drives its transform after each physics step; writing that transform (or one above it)
/// teleports the body, keeping its velocity. A kinematic body follows its transform and pushes what it meets
/// at the speed it was moved. Main thread only; settings take effect at once or at the next step.
/// </summary>
/// <remarks>
/// Friction and restitution are per body: two bodies in contact use the larger of their values, and static
/// colliders use 0 for both, so a body's own values decide how it slides and bounces on the level.
/// </remarks>
public sealed class Rigidbody : PhysicsComponent
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxDepenetrationVelocity = 10f;
    private float _friction = 0.6f;
    private float _restitution;
    private bool _isKinematic;
    private bool _continuousCollision;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Moved only by its transform (and by nothing else); it still pushes simulated bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            PendingVelocityChange = Vector3.Zero;
            World?.KinematicChanged(this);
        }
    }

    /// <summary>World-space velocity in m/s. Setting it on a kinematic body has no effect.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Body.Velocity.ToNumerics() : _velocity;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Warn($"velocity {value} is not a finite number; ignored");
                return;
            }

            if (Body is { } b)
            {
                if (!_isKinematic)
                {
                    b.Body.Velocity = value.ToJ();
                    b.WakePending = true;
                }
            }
            else if (!_isKinematic)
            {
                _velocity = value;
            }
        }
    }

    /// <summary>World-space angular velocity in rad/s. Setting it on a kinematic body has no effect.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Warn($"angular velocity {value} is not a finite number; ignored");
                return;
            }

            if (Body is { } b)
            {
                if (!_isKinematic)
                {
                    b.Body.AngularVelocity = value.ToJ();
                    b.WakePending = true;
                }
            }
            else if (!_isKinematic)
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Warn($"mass {value} is not a positive number; keeping {_mass}");
                return;
            }

            _mass = value;
            World?.MassChanged(this);
        }
    }

    /// <summary>Linear drag: each step v ← v / (1 + drag · step). 0 is free flight; 10000 all but stops the body in a step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = CheckNonNegative(value, _drag, "drag");
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckNonNegative(value, _angularDrag, "angular drag");
    }

    /// <summary>
    /// The most speed at which the body is pushed out of an overlap, in m/s. Jitter2 has no per-body control, so
    /// after each step the part of the move that its velocity does not explain is capped to this speed.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set => _maxDepenetrationVelocity = CheckNonNegative(value, _maxDepenetrationVelocity, "max depenetration velocity");
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Continuous collision detection: fast bodies stop at thin walls instead of passing through them.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is { } b)
            {
                b.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>Coulomb friction of this body's surfaces (default 0.6); a contact uses the larger value of its pair.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = CheckNonNegative(value, _friction, "friction");
            if (Body is { } b)
            {
                b.Body.Friction = _friction;
            }
        }
    }

    /// <summary>Bounciness in [0, 1] (default 0); a contact uses the larger value of its pair.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(CheckNonNegative(value, _restitution, "restitution"), 0f, 1f);
            if (Body is { } b)
            {
                b.Body.Restitution = _restitution;
            }
        }
    }

    /// <summary>True while the body rests and is not simulated; contact with a moving body wakes it.</summary>
    public bool IsSleeping => Body is { } b && !b.Body.IsActive;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Velocity change from AddForce calls, applied before the next step.</summary>
    internal Vector3 PendingVelocityChange { get; set; }

    /// <summary>The velocities set before the body existed; applied when it is created.</summary>
    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    /// <summary>Adds a force (or impulse, or velocity change) that acts at the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force))
        {
            Warn($"force {force} is not a finite number; ignored");
            return;
        }

        if (_isKinematic)
        {
            return;
        }

        Vector3 dv = mode switch
        {
            ForceMode.Force => force / _mass * Time.FixedDeltaTime,
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        PendingVelocityChange += dv;
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        if (Body is { } b && b.Body.MotionType != MotionType.Static)
        {
            b.Body.SetActivationState(true);
            b.WakePending = true;
        }
    }

    /// <summary>Puts the body to sleep until something touches it.</summary>
    public void Sleep()
    {
        if (Body is { } b && b.Body.MotionType != MotionType.Static)
        {
            b.Body.SetActivationState(false);
        }
    }

    internal override void Detached()
    {
        base.Detached();
        Body = null;
    }

    /// <summary>Clears the stored velocities and forces when the body leaves the world, so a reactivated object starts at rest.</summary>
    internal void ForgetVelocity()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingVelocityChange = Vector3.Zero;
    }

    /// <summary>The nearest Rigidbody on <paramref name="transform"/>'s object or above it.</summary>
    internal static Rigidbody? FindFor(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private protected override void AddTo(PhysicsWorld world) => world.Add(this);

    private protected override void RemoveFrom(PhysicsWorld world) => world.Remove(this);

    private protected override void Unregistered() => ForgetVelocity();

    private float CheckNonNegative(float value, float current, string what)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Warn($"{what} {value} is not a non-negative number; keeping {current}");
        return current;
    }

    private void Warn(string message) => Log.Warn($"Rigidbody on {GameObject.Path}: {message}");
}
