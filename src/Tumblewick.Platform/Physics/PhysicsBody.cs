using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// One Jitter body and what it is made of: the Rigidbody that owns it (null for a static collider's body), the
/// transform whose pose it follows or drives, and its colliders. The body origin is the centre of mass, which
/// sits at <see cref="CenterOfMass"/> in the frame transform's (unscaled) space. Owned by one <see cref="PhysicsWorld"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, Transform frame, Rigidbody? owner)
    {
        Body = body;
        Frame = frame;
        Owner = owner;
    }

    public RigidBody Body { get; }

    public Transform Frame { get; }

    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = [];

    public Vector3 CenterOfMass { get; set; }

    public long FrameVersion { get; set; } = -1;

    public Vector3 FrameScale { get; set; } = Vector3.One;

    public bool ShapesDirty { get; set; } = true;

    /// <summary>A static or kinematic body whose transform code has moved: its velocity follows the transform.</summary>
    public bool Moved { get; set; }

    /// <summary>Changes whenever the body origin moves relative to its object, so joints anchored on it rebuild.</summary>
    public int Generation { get; set; }

    /// <summary>Depth of the frame transform in its hierarchy; parents write their pose back before children.</summary>
    public int Depth { get; set; }

    /// <summary>Asked to wake (created, teleported, given a velocity): treat as awake in the coming step.</summary>
    public bool WakePending { get; set; }

    /// <summary>Has at least one solid shape in the Jitter world.</summary>
    public bool HasShapes { get; set; }

    /// <summary>The step whose start the Pre* values describe.</summary>
    public long PreStep { get; set; } = -1;

    public JVector PrePosition { get; set; }

    public JQuaternion PreOrientation { get; set; }

    public JVector PreVelocity { get; set; }

    public JVector PreAngularVelocity { get; set; }

    /// <summary>World bounds of the solid shapes before the step, for the trigger sweep.</summary>
    public JBoundingBox PreBox { get; set; }

    /// <summary>World bounds of the solid shapes after the step.</summary>
    public JBoundingBox PostBox { get; set; }

    /// <summary>Simulated (or driven) in the last step: its Pre* values hold where it started.</summary>
    public bool Sweeping { get; set; }

    public bool IsDynamic => Owner is { IsKinematic: false };

    public bool IsStatic => Owner is null;

    /// <summary>The object's pose for this body's current pose.</summary>
    public void FramePose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Body.Orientation.ToNumerics();
        position = Body.Position.ToNumerics() - Vector3.Transform(CenterOfMass, rotation);
    }

    /// <summary>The body pose for the frame transform's current pose.</summary>
    public void TargetPose(out JVector position, out JQuaternion orientation)
    {
        Quaternion r = Frame.Rotation;
        orientation = r.ToJ();
        position = (Frame.Position + Vector3.Transform(CenterOfMass, r)).ToJ();
    }
}
