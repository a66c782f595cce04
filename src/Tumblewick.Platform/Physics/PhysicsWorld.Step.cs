using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

// One fixed step: outside changes in, forces, the Jitter step, poses out, then the callbacks.
public sealed partial class PhysicsWorld
{
    /// <summary>A code-moved static or kinematic body further than this in one step is teleported, not swept.</summary>
    private const float TeleportDistance = 2f;

    private const float TeleportAngle = MathF.PI / 2f;

    protected internal override void FixedStep(float dt)
    {
        if (_disposed || Paused || !(dt > 0f))
        {
            return;
        }

        _stepIndex++;
        long stepStarted = MeasureJitterStep ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        PollChanges();
        if (_structureDirty)
        {
            SyncStructure();
        }

        PreStep(dt);
        _inStep = true;
        long started = MeasureJitterStep ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        long allocated = MeasureJitterStep ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
            _inStep = false;
        }

        if (MeasureJitterStep)
        {
            LastJitterStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
            LastJitterStepAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        RunDeferredRemovals();

        PostStep(dt);
        ScanContacts();
        UpdateTriggers();
        DeliverTriggers();
        DeliverCollisions();
        if (MeasureJitterStep)
        {
            LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stepStarted;
        }
    }

    /// <summary>Picks up what code changed since the last step: moved transforms, resized objects, edited meshes.</summary>
    private void PollChanges()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            long version = b.Frame.Version;
            if (version == b.FrameVersion)
            {
                continue;
            }

            b.FrameVersion = version;
            if (b.Frame.LossyScale != b.FrameScale || (b.IsStatic && FindOwner(b.Colliders[0]) is not null))
            {
                // Resized, or re-parented under a Rigidbody.
                b.ShapesDirty = true;
                _structureDirty = true;
                continue;
            }

            if (b.IsDynamic)
            {
                // Someone wrote the transform (or one above it): teleport, keeping the velocity.
                b.TargetPose(out JVector position, out JQuaternion orientation);
                b.Body.Position = position;
                b.Body.Orientation = orientation;
                b.WakePending = true;
            }
            else if (!b.Moved)
            {
                b.Moved = true;
                if (b.IsStatic)
                {
                    b.Body.MotionType = MotionType.Kinematic;
                    b.Body.DeactivationTime = RestTimeBeforeSleep;
                    _movedStatics.Add(b);
                }
            }
        }

        for (int i = 0; i < _watched.Count; i++)
        {
            Collider c = _watched[i];
            if (c.ContentChanged)
            {
                c.ShapeDirty = true;
                _structureDirty = true;
            }

            long version = c.Transform.Version;
            if (version == c.SeenVersion)
            {
                continue;
            }

            c.SeenVersion = version;
            if (c.Body is not null && c.Transform == c.Body.Frame)
            {
                continue;
            }

            if (FindOwner(c) != c.Owner)
            {
                _structureDirty = true;
                continue;
            }

            if (c.BuiltAsTrigger && c.Body is null)
            {
                if (!MatchesBuiltFrame(c, c.Transform))
                {
                    c.ShapeDirty = true;
                    _structureDirty = true;
                }
                else
                {
                    PlaceStaticTrigger(c);
                }
            }
            else if (c.Body is not null && !MatchesBuiltFrame(c, c.Body.Frame))
            {
                c.ShapeDirty = true;
                _structureDirty = true;
            }
        }
    }

    /// <summary>Whether a collider still sits where its shapes were built relative to its body's frame.</summary>
    private static bool MatchesBuiltFrame(Collider c, Transform frame)
    {
        if (c.Transform == frame)
        {
            // Only scale matters on the frame itself; a static trigger rebuilds when it changes.
            Matrix4x4 scale = Matrix4x4.CreateScale(frame.LossyScale);
            return NearlyEqual(scale, c.BuiltToFrame);
        }

        Matrix4x4 toFrame = c.Transform.LocalToWorldMatrix
            * Matrix4x4.CreateTranslation(-frame.Position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(frame.Rotation));
        return NearlyEqual(toFrame, c.BuiltToFrame);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    private void PreStep(float dt)
    {
        JVector gravityStep = (Gravity * dt).ToJ();
        List<PhysicsBody> owned = OwnedBodies;
        for (int i = 0; i < owned.Count; i++)
        {
            PhysicsBody b = owned[i];
            RigidBody jb = b.Body;
            b.Sweeping = false;
            if (!b.IsDynamic)
            {
                if (b.Moved)
                {
                    DriveToTransform(b, dt);
                }

                continue;
            }

            Rigidbody rb = b.Owner!;
            bool awake = jb.IsActive || b.WakePending;
            b.WakePending = false;
            Vector3 pending = rb.PendingVelocityChange;
            if (pending != Vector3.Zero)
            {
                rb.PendingVelocityChange = Vector3.Zero;
                jb.Velocity += pending.ToJ();
                awake = true;
            }

            if (!awake)
            {
                continue;
            }

            // Written straight into the body's data so a resting body may still fall asleep.
            ref RigidBodyData data = ref jb.Data;
            JVector v = data.Velocity;
            if (rb.UseGravity)
            {
                v += gravityStep;
            }

            if (rb.Drag > 0f)
            {
                v *= 1f / (1f + rb.Drag * dt);
            }

            data.Velocity = v;
            if (rb.AngularDrag > 0f)
            {
                data.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
            }

            RecordPre(b, v, _stepIndex);
        }

        for (int i = 0; i < _movedStatics.Count; i++)
        {
            DriveToTransform(_movedStatics[i], dt);
        }
    }

    /// <summary>Gives a code-moved static or kinematic body the velocity that carries it to its transform in this step.</summary>
    private void DriveToTransform(PhysicsBody b, float dt)
    {
        RigidBody jb = b.Body;
        b.TargetPose(out JVector target, out JQuaternion targetOrientation);
        JVector move = target - jb.Position;
        Quaternion delta = targetOrientation.ToNumerics() * Quaternion.Inverse(jb.Orientation.ToNumerics());
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        if (move.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle)
        {
            jb.Position = target;
            jb.Orientation = targetOrientation;
            SetKinematicVelocity(jb, JVector.Zero, JVector.Zero);
            RecordPre(b, JVector.Zero, _stepIndex);
            return;
        }

        bool still = move.LengthSquared() < 1e-12f && angle < 1e-6f;
        JVector v = still ? JVector.Zero : move * (1f / dt);
        JVector w = still || sinHalf < 1e-9f
            ? JVector.Zero
            : new JVector(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        SetKinematicVelocity(jb, v, w);
        RecordPre(b, v, _stepIndex);
    }

    private static void SetKinematicVelocity(RigidBody jb, JVector v, JVector w)
    {
        if (jb.Velocity != v)
        {
            jb.Velocity = v;
        }

        if (jb.AngularVelocity != w)
        {
            jb.AngularVelocity = w;
        }
    }

    private static void RecordPre(PhysicsBody b, JVector velocity, long stepIndex)
    {
        RigidBody jb = b.Body;
        b.PreStep = stepIndex;
        b.PrePosition = jb.Position;
        b.PreOrientation = jb.Orientation;
        b.PreVelocity = velocity;
        b.PreAngularVelocity = jb.AngularVelocity;
        b.PreBox = SolidBounds(b);
        b.Sweeping = true;
    }

    /// <summary>The union of a body's solid shapes' world bounds (a point at the body when it has none).</summary>
    private static JBoundingBox SolidBounds(PhysicsBody b)
    {
        JVector p = b.Body.Position;
        var box = new JBoundingBox(p, p);
        bool first = true;
        foreach (Collider c in b.Colliders)
        {
            if (c.BuiltAsTrigger)
            {
                continue;
            }

            foreach (RigidBodyShape s in c.Shapes)
            {
                JBoundingBox sb = s.WorldBoundingBox;
                box = first ? sb : JBoundingBox.CreateMerged(box, sb);
                first = false;
            }
        }

        return box;
    }

    private void PostStep(float dt)
    {
        List<PhysicsBody> owned = OwnedBodies;
        for (int i = 0; i < owned.Count; i++)
        {
            PhysicsBody b = owned[i];
            if (!b.IsDynamic)
            {
                continue;
            }

            RigidBody jb = b.Body;
            if (!jb.IsActive)
            {
                // A sleeping body is at rest; clear what our gravity left in it.
                ref RigidBodyData data = ref jb.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                b.Sweeping = false;
                continue;
            }

            LimitDepenetration(b, dt);
        }

        ProjectJoints();
        for (int i = 0; i < owned.Count; i++)
        {
            PhysicsBody b = owned[i];
            if (b.IsDynamic && (b.Sweeping || b.Body.IsActive))
            {
                b.FramePose(out Vector3 position, out Quaternion rotation);
                b.Frame.SetPositionAndRotation(position, rotation);
            }
        }

        // Only writes from outside count as teleports: remember the versions our own writes produced.
        RememberFrameVersions();
    }

    /// <summary>
    /// Takes the bodies' transforms as they are now for where the bodies already stand, so the next step
    /// teleports nothing: for code that moved them only for show (while <see cref="Paused"/>) and has put every
    /// one back exactly as it was.
    /// </summary>
    public void ForgetTransformWrites() => RememberFrameVersions();

    private void RememberFrameVersions()
    {
        // Static bodies never sit below a Rigidbody, so only owned frames and watched colliders can have changed.
        List<PhysicsBody> owned = OwnedBodies;
        for (int i = 0; i < owned.Count; i++)
        {
            if (owned[i].IsDynamic)
            {
                owned[i].FrameVersion = owned[i].Frame.Version;
            }
        }

        for (int i = 0; i < _watched.Count; i++)
        {
            _watched[i].SeenVersion = _watched[i].Transform.Version;
        }
    }

    /// <summary>
    /// Caps the push out of an overlap. Jitter2's contact bias has a fixed cap and its relaxation pass removes the
    /// push from the velocity, so the push shows only as movement the velocity does not explain; that part is
    /// limited to <see cref="Rigidbody.MaxDepenetrationVelocity"/>.
    /// </summary>
    private static void LimitDepenetration(PhysicsBody b, float dt)
    {
        RigidBody jb = b.Body;
        ref RigidBodyData data = ref jb.Data;
        JVector v = data.Velocity;
        JVector excess = data.Position - b.PrePosition - (b.PreVelocity + v) * (0.5f * dt);
        float length = excess.Length();
        if (length < 1e-6f)
        {
            return;
        }

        float slack = (v - b.PreVelocity).Length() * 0.5f * dt;
        float allowed = b.Owner!.MaxDepenetrationVelocity * dt;
        float push = length - slack;
        if (push > allowed)
        {
            data.Position -= excess * ((push - allowed) / length);
        }
    }
}
