/*
 * Turns character joints into Jitter constraints, rebuilds them when what they were built from
 * changes, and closes gaps that open at their anchors. SyncJoints releases each stale joint,
 * builds it again if its bodies are ready, then has RefreshJointOrder work out depths and
 * followers. ProjectJoints relies on that order; PostStep calls it after the Jitter step and
 * before poses are written to the transforms, so the corrected positions are the ones that show.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tumblewick.Platform.Physics;

// Character joints as Jitter constraints: BallSocket + TwistAngle + ConeLimit/EllipticalConeLimit, or
// BallSocket + HingeAngle when the swing is locked; and the projection that pulls drifted joints back together.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<CharacterJoint> ByChainDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private void SyncJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            CharacterJoint j = _joints[i];
            PhysicsBody? b2 = j.GameObject.GetComponent<Rigidbody>()?.Body;
            Rigidbody? connected = j.ConnectedBody;
            // A connected body outside this world gives null here, and the ready test then leaves
            // the joint unbuilt instead of pinning it to the world, as a joint with no connected
            // body is.
            PhysicsBody? b1 = connected is null ? null : connected.World == this ? connected.Body : null;
            bool ready = b2 is not null && (connected is null || b1 is not null) && b1 != b2;
            // Generations count because the local anchors are measured from the body origin, which
            // can move while the bodies stay the same. ReleaseJoint leaves Dirty alone, so a dirty
            // joint that is not ready is tried again at the next sync.
            bool stale = j.Dirty || j.Body1 != b1 || j.Body2 != b2
                || (b1 is not null && b1.Generation != j.Generation1)
                || (b2 is not null && b2.Generation != j.Generation2)
                || (j.Constraints.Count > 0 && !j.Constraints[0].IsValid);
            if (!stale)
            {
                continue;
            }

            ReleaseJoint(j);
            _jointOrderDirty = true;
            if (ready)
            {
                BuildJoint(j, b1, b2!);
            }
        }

        if (_jointOrderDirty)
        {
            RefreshJointOrder();
        }
    }

    private void BuildJoint(CharacterJoint j, PhysicsBody? b1, PhysicsBody b2)
    {
        Core.Transform t = j.Transform;
        Vector3 anchor = t.TransformPoint(j.Anchor);
        Vector3 axis = t.TransformDirection(j.Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : t.Right;
        Vector3 swing = t.TransformDirection(j.SwingAxis);
        // Takes out the part along the twist axis to make the two perpendicular: axis (1,0,0) with
        // swing (1,1,0) leaves (0,1,0).
        swing -= axis * Vector3.Dot(swing, axis);
        if (swing.LengthSquared() < 1e-10f)
        {
            // The swing axis was parallel to the twist axis, so another perpendicular is made.
            // Crossing with Y would vanish for an axis near Y, hence X there.
            swing = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }

        swing = Vector3.Normalize(swing);
        RigidBody body1 = b1?.Body ?? _world.NullBody;
        RigidBody body2 = b2.Body;
        JVector jAnchor = anchor.ToJ();
        JVector jAxis = axis.ToJ();

        BallSocket socket = _world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(jAnchor);
        j.Constraints.Add(socket);

        // Limits given in reverse are swapped: 30 and -20 become -20 to 30.
        float low = Math.Clamp(MathF.Min(j.LowTwistLimit, j.HighTwistLimit), -180f, 180f);
        float high = Math.Clamp(MathF.Max(j.LowTwistLimit, j.HighTwistLimit), -180f, 180f);
        float swing1 = Math.Clamp(j.Swing1Limit, 0f, 180f);
        float swing2 = Math.Clamp(j.Swing2Limit, 0f, 180f);
        // With both swings under half a degree only the twist stays free, so one hinge replaces
        // twist and cone.
        if (swing1 < 0.5f && swing2 < 0.5f)
        {
            HingeAngle hinge = _world.CreateConstraint<HingeAngle>(body1, body2);
            hinge.Initialize(jAxis, AngularLimit.FromDegree(low, high));
            j.Constraints.Add(hinge);
        }
        else
        {
            // A range of nearly a full turn, such as -180 to 180, limits nothing and gets no
            // constraint.
            if (high - low < 359.5f)
            {
                TwistAngle twist = _world.CreateConstraint<TwistAngle>(body1, body2);
                twist.Initialize(jAxis, jAxis, AngularLimit.FromDegree(low, high));
                j.Constraints.Add(twist);
            }

            if (MathF.Max(swing1, swing2) < 179.5f)
            {
                if (MathF.Abs(swing1 - swing2) < 0.5f)
                {
                    ConeLimit cone = _world.CreateConstraint<ConeLimit>(body1, body2);
                    // Nearly equal swings share a round cone of at least half a degree: 0.2 and
                    // 0.6 give 0.5.
                    cone.Initialize(jAxis, AngularLimit.FromDegree(0f, MathF.Max(swing1, 0.5f)));
                    j.Constraints.Add(cone);
                }
                else
                {
                    // Tilting the twist axis toward the swing axis is a turn about the third axis: swing 2.
                    EllipticalConeLimit cone = _world.CreateConstraint<EllipticalConeLimit>(body1, body2);
                    cone.Initialize(jAxis, jAxis, swing.ToJ(),
                        AngularLimit.FromDegree(0f, Math.Clamp(swing2, 0.5f, 179f)),
                        AngularLimit.FromDegree(0f, Math.Clamp(swing1, 0.5f, 179f)));
                    j.Constraints.Add(cone);
                }
            }
        }

        // Each anchor is kept in its body's rotated space, from the centre of mass, so
        // ProjectJoints can find where both ends have drifted. Without a connected body the first
        // end stays a world point.
        j.LocalAnchor1 = b1 is null ? jAnchor : JVector.ConjugatedTransform(jAnchor - body1.Position, body1.Orientation);
        j.LocalAnchor2 = JVector.ConjugatedTransform(jAnchor - body2.Position, body2.Orientation);
        j.ConnectedAnchor = b1 is null ? anchor : j.ConnectedBody!.Transform.InverseTransformPoint(anchor);
        j.Body1 = b1;
        j.Body2 = b2;
        j.Generation1 = b1?.Generation ?? 0;
        j.Generation2 = b2.Generation;
        j.Dirty = false;
        j.Separation = 0f;
        if (b1 is not null && !j.EnableCollision)
        {
            _neighbours.Add(body1, body2);
            j.IgnoresPair = true;
        }
    }

    private void ReleaseJoint(CharacterJoint j)
    {
        foreach (Constraint c in j.Constraints)
        {
            if (c.IsValid)
            {
                _world.Remove(c);
            }
        }

        j.Constraints.Clear();
        // Must come before the bodies are cleared, since they name the pair; IgnoresPair limits
        // this to pairs BuildJoint added.
        if (j.IgnoresPair && j.Body1 is not null && j.Body2 is not null)
        {
            _neighbours.Remove(j.Body1.Body, j.Body2.Body);
        }

        j.IgnoresPair = false;
        j.Body1 = null;
        j.Body2 = null;
    }

    /// <summary>Orders built joints root first and finds the bodies hanging below each, for projection.</summary>
    private void RefreshJointOrder()
    {
        _jointOrderDirty = false;
        _projectionOrder.Clear();
        foreach (CharacterJoint j in _joints)
        {
            j.Followers.Clear();
            if (j.Constraints.Count == 0)
            {
                continue;
            }

            int depth = 0;
            // Counts the joints above this one. The bound ends the walk when joints form a closed
            // loop.
            for (CharacterJoint? up = ParentJoint(j); up is not null && depth <= _joints.Count; up = ParentJoint(up))
            {
                depth++;
            }

            j.Depth = depth;
            _projectionOrder.Add(j);
        }

        foreach (CharacterJoint j in _projectionOrder)
        {
            foreach (CharacterJoint k in _projectionOrder)
            {
                int guard = 0;
                // Meeting j on the way up means k's body hangs below it. In a chain A-B, B-C, C-D,
                // joint A-B gets C and D but not B, which ProjectJoints moves itself.
                for (CharacterJoint? up = ParentJoint(k); up is not null && guard <= _joints.Count; up = ParentJoint(up), guard++)
                {
                    if (up == j)
                    {
                        j.Followers.Add(k.Body2!);
                        break;
                    }
                }
            }
        }

        _projectionOrder.Sort(ByChainDepth);
    }

    /// <summary>The built joint that holds this joint's connected body, if any.</summary>
    private CharacterJoint? ParentJoint(CharacterJoint j)
    {
        if (j.Body1 is null)
        {
            return null;
        }

        foreach (CharacterJoint k in _joints)
        {
            if (k != j && k.Body2 == j.Body1 && k.Constraints.Count > 0)
            {
                return k;
            }
        }

        return null;
    }

    /// <summary>Measures every joint's drift and pulls back those past their projection distance, root first.</summary>
    private void ProjectJoints()
    {
        for (int i = 0; i < _projectionOrder.Count; i++)
        {
            CharacterJoint j = _projectionOrder[i];
            if (j.Body2 is not { } b2)
            {
                continue;
            }

            RigidBody body2 = b2.Body;
            JVector a1 = j.Body1 is { } b1
                ? b1.Body.Position + JVector.Transform(j.LocalAnchor1, b1.Body.Orientation)
                : j.LocalAnchor1;
            JVector a2 = body2.Position + JVector.Transform(j.LocalAnchor2, body2.Orientation);
            JVector gap = a1 - a2;
            float separation = gap.Length();
            // Recorded before any correction, and for joints without projection too.
            j.Separation = separation;
            if (separation > LargestJointSeparation)
            {
                LargestJointSeparation = separation;
            }

            if (!j.EnableProjection || separation <= j.ProjectionDistance || !b2.IsDynamic)
            {
                continue;
            }

            // The whole gap is closed, not just the part past the limit: with a distance of 0.1
            // and a gap of 0.15 the body moves 0.15. Followers shift equally so their own joints
            // do not open, and joints further down measure their gaps after this shift.
            body2.Position = body2.Position + gap;
            foreach (PhysicsBody f in j.Followers)
            {
                if (f.IsDynamic)
                {
                    f.Body.Position = f.Body.Position + gap;
                }
            }
        }
    }
}
