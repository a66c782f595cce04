using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// A ball joint with twist and swing limits between this object's body and <see cref="ConnectedBody"/> (the world
/// when null), as limbs have. Limits are in degrees and count from the pose the bodies had when the joint was built
/// (the first physics step, or the step after a setting changed). With both swing limits zero it is a hinge about
/// <see cref="Axis"/> limited by the twist limits. The two bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class CharacterJoint : PhysicsComponent
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private float _lowTwistLimit = -20f;
    private float _highTwistLimit = 70f;
    private float _swing1Limit = 40f;
    private float _swing2Limit = 40f;
    private bool _enableCollision;

    /// <summary>The body this one hangs from; null joins it to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set => Set(ref _connectedBody, value);
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set => Set(ref _axis, value);
    }

    /// <summary>The axis of the first swing in this object's local space (made perpendicular to <see cref="Axis"/>).</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set => Set(ref _swingAxis, value);
    }

    /// <summary>Lower twist limit about <see cref="Axis"/>, degrees in [−180, 180].</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set => Set(ref _lowTwistLimit, value);
    }

    /// <summary>Upper twist limit about <see cref="Axis"/>, degrees in [−180, 180].</summary>
    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set => Set(ref _highTwistLimit, value);
    }

    /// <summary>Swing limit about <see cref="SwingAxis"/>, degrees in [0, 180].</summary>
    public float Swing1Limit
    {
        get => _swing1Limit;
        set => Set(ref _swing1Limit, value);
    }

    /// <summary>Swing limit about the axis perpendicular to both <see cref="Axis"/> and <see cref="SwingAxis"/>, degrees in [0, 180].</summary>
    public float Swing2Limit
    {
        get => _swing2Limit;
        set => Set(ref _swing2Limit, value);
    }

    /// <summary>After each step, a joint whose anchors drifted further apart than <see cref="ProjectionDistance"/> is pulled back together.</summary>
    public bool EnableProjection { get; set; }

    /// <summary>The drift in metres above which projection acts.</summary>
    public float ProjectionDistance { get; set; } = 0.1f;

    /// <summary>Lets the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set => Set(ref _enableCollision, value);
    }

    /// <summary>The joint's point in the connected body's local space (world space without one), fixed when the joint is built.</summary>
    public Vector3 ConnectedAnchor { get; internal set; }

    /// <summary>How far apart the two anchors were after the last physics step, before projection, in metres.</summary>
    public float Separation { get; internal set; }

    internal bool Dirty { get; set; } = true;

    /// <summary>The Jitter constraints of the built joint; empty until built.</summary>
    internal List<Constraint> Constraints { get; } = [];

    internal PhysicsBody? Body1 { get; set; }

    internal PhysicsBody? Body2 { get; set; }

    internal int Generation1 { get; set; }

    internal int Generation2 { get; set; }

    /// <summary>The anchor in each Jitter body's frame (world space for a world joint).</summary>
    internal JVector LocalAnchor1 { get; set; }

    internal JVector LocalAnchor2 { get; set; }

    /// <summary>Position in the chain of joints from its root; projection runs root first.</summary>
    internal int Depth { get; set; }

    /// <summary>Bodies hanging below this joint, moved with it when it is projected.</summary>
    internal List<PhysicsBody> Followers { get; } = [];

    internal bool IgnoresPair { get; set; }

    private protected override void AddTo(PhysicsWorld world) => world.Add(this);

    private protected override void RemoveFrom(PhysicsWorld world) => world.Remove(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Dirty = true;
        World?.MarkStructureDirty();
    }
}
