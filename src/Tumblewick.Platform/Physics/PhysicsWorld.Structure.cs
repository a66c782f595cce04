/*
 * Keeps the Jitter bodies and shapes in line with the rigidbodies and colliders. SyncStructure
 * drives the pass: it creates missing bodies, lets AssignCollider put each collider on its body,
 * and only then runs RebuildShapes on the bodies marked ShapesDirty. Assigning, detaching and
 * removing mostly move links and raise dirty flags, so one rebuild can serve many changes. For a
 * solid shape, three records have to agree: the collider's Shapes list, the Jitter body and the
 * _shapeOwners entry under its id. Trigger shapes live in the collider's list alone.
 */
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

// Which collider belongs to which body, and (re)building bodies and shapes. Runs before a step, never inside one.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Depth grows from parent to child, so a frame sorts after its ancestors. The sort is not
    /// stable, but frames of equal depth are never above one another.
    /// </summary>
    private static readonly Comparison<PhysicsBody> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private void SyncStructure()
    {
        // Cleared before the work, not after it: DetachCollider and RemoveBody raise the flag
        // again during the pass, and clearing it at the end would lose that.
        _structureDirty = false;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            if (_rigidbodies[i].Body is null)
            {
                CreateBody(_rigidbodies[i]);
            }
        }

        // Needs the bodies from the loop above, because FindOwner passes over a rigidbody whose
        // Body is still null.
        for (int i = 0; i < _colliders.Count; i++)
        {
            AssignCollider(_colliders[i]);
        }

        // Runs once all colliders are assigned, so a body that gains or loses several of them is
        // rebuilt once.
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].ShapesDirty)
            {
                RebuildShapes(_bodies[i]);
            }
        }

        _writeBackOrder.Clear();
        foreach (PhysicsBody b in _bodies)
        {
            if (b.Owner is not null)
            {
                // Recomputed on each sync, since a new parent changes the depth. Bodies without an
                // owner stay out of the write-back.
                b.Depth = DepthOf(b.Frame);
                _writeBackOrder.Add(b);
            }
        }

        _writeBackOrder.Sort(ByDepth);

        // Colliders that move with their body's frame need no polling; the rest are checked every step.
        _watched.Clear();
        foreach (Collider c in _colliders)
        {
            // The null test comes first because a static trigger has no body and so no frame to
            // compare. A collider on a child object is watched since it can move relative to the
            // frame, and a mesh collider is watched even on the frame itself.
            if (c.Body is null || c.Transform != c.Body.Frame || c is MeshCollider)
            {
                _watched.Add(c);
            }
        }

        // Joints come last because a rebuild can move a body's centre of mass, and with it the
        // origin they are anchored to.
        SyncJoints();
    }

    /// <summary>
    /// Compares where the collider belongs with what Body and BuiltAsTrigger say it is now, and
    /// moves it only when they differ. A settled collider with a clean shape passes through
    /// unchanged.
    /// </summary>
    private void AssignCollider(Collider c)
    {
        Rigidbody? owner = FindOwner(c);
        PhysicsBody? target = owner?.Body;
        if (c.IsTrigger)
        {
            // True for a new trigger, a solid collider that became one, and a trigger whose owner
            // changed. The detach has to precede the assignments, as it resets the same fields; it
            // also raises ShapeDirty, so the build step below follows.
            if (!c.BuiltAsTrigger || c.Body != target)
            {
                DetachCollider(c);
                c.BuiltAsTrigger = true;
                c.Owner = owner;
                c.Body = target;
                target?.Colliders.Add(c);
                _triggers.Add(c);
            }

            if (c.ShapeDirty)
            {
                // A trigger without a body has nothing to rebuild it later, so it is built at
                // once. One on a body waits for RebuildShapes, which knows the centre-of-mass
                // shift its shapes need.
                if (target is null)
                {
                    BuildStaticTrigger(c);
                }
                else
                {
                    target.ShapesDirty = true;
                }
            }

            return;
        }

        if (target is null)
        {
            // An unowned solid collider that already has its own static body keeps it. It gets a
            // new one if it had no body, sat on a rigidbody's body or was a trigger.
            if (c.Body is null || c.Body.Owner is not null || c.BuiltAsTrigger)
            {
                DetachCollider(c);
                CreateStaticBody(c);
            }
        }
        else if (c.Body != target || c.BuiltAsTrigger)
        {
            // The detach marks the old moving body and the lines below mark the new one, so both
            // get a new centre of mass and mass in this same sync.
            DetachCollider(c);
            c.Owner = owner;
            c.Body = target;
            target.Colliders.Add(c);
            target.ShapesDirty = true;
        }

        // Reads c.Body and not target: for an unowned collider target is null, while
        // CreateStaticBody may just have set c.Body.
        if (c.ShapeDirty && c.Body is not null)
        {
            c.Body.ShapesDirty = true;
        }
    }

    /// <summary>The nearest Rigidbody of this world on the collider's object or above it.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        if (_rigidbodiesByObjectDirty)
        {
            IndexRigidbodies();
        }

        // Starts at the collider's own transform, so a rigidbody there wins over one on a parent.
        // A destroyed or bodiless one is passed over and the search goes on upwards.
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            if (_rigidbodiesByObject.TryGetValue(t, out Rigidbody? rb) && !rb.IsDestroyed && rb.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>
    /// The first Rigidbody of each object, as GetComponent finds it, by transform: a collider among thousands of
    /// components on one object finds its body without walking them all.
    /// </summary>
    private void IndexRigidbodies()
    {
        _rigidbodiesByObjectDirty = false;
        _rigidbodiesByObject.Clear();
        foreach (Rigidbody rb in _rigidbodies)
        {
            // A second Rigidbody on the same object fails this test: it still gets a body from
            // CreateBody, but no collider finds it.
            if (!rb.IsDestroyed && rb.GameObject.GetComponent<Rigidbody>() == rb)
            {
                _rigidbodiesByObject[rb.Transform] = rb;
            }
        }
    }

    /// <summary>
    /// The body starts without shapes. Setting rb.Body here is what lets FindOwner hand colliders
    /// to it later in the same sync, and Tag leads from the Jitter body back to its wrapper.
    /// </summary>
    private void CreateBody(Rigidbody rb)
    {
        RigidBody jb = _world.CreateRigidBody();
        ContactSetReserve.Apply(jb);
        var body = new PhysicsBody(jb, rb.Transform, rb);
        jb.Tag = body;
        jb.Damping = (0f, 0f);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.EnableCcd = rb.ContinuousCollision;
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Restitution;
        jb.BeginCollide += _onBeginCollide;
        // A kinematic rigidbody starts at rest, whatever its initial velocities say.
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.InitialVelocity.ToJ();
            jb.AngularVelocity = rb.InitialAngularVelocity.ToJ();
        }

        body.WakePending = true;
        rb.Body = body;
        _bodies.Add(body);
    }

    /// <summary>
    /// Gives one unowned solid collider a body of its own, so the body can go when the collider
    /// does. The collider must be detached first, because its links are overwritten here.
    /// </summary>
    private void CreateStaticBody(Collider c)
    {
        RigidBody jb = _world.CreateRigidBody();
        ContactSetReserve.Apply(jb);
        var body = new PhysicsBody(jb, c.Transform, null);
        jb.Tag = body;
        jb.Damping = (0f, 0f);
        jb.MotionType = MotionType.Static;

        // Asleep from its first step: an awake body's shapes have their bounds refreshed every step, and a static
        // one would only fall asleep after Jitter's rest time (a second of steps over every triangle of a mesh).
        jb.DeactivationTime = TimeSpan.Zero;

        // Static surfaces take the moving body's friction and bounce (contacts use the larger of the pair).
        jb.Friction = 0f;
        jb.Restitution = 0f;
        body.Colliders.Add(c);
        c.Body = body;
        c.Owner = null;
        c.BuiltAsTrigger = false;
        // The closing check in AssignCollider turns this into ShapesDirty on the new body, so the
        // shapes are built before the sync ends.
        c.ShapeDirty = true;
        _bodies.Add(body);
    }

    /// <summary>Takes a collider off whatever it was part of; its own static body goes with it.</summary>
    private void DetachCollider(Collider c)
    {
        PhysicsBody? body = c.Body;
        // Trigger shapes were never added to the Jitter body or to _shapeOwners, so emptying the
        // lists is enough and the body needs no rebuild.
        if (c.BuiltAsTrigger)
        {
            _triggers.Remove(c);
            c.Shapes.Clear();
            body?.Colliders.Remove(c);
        }
        else if (body is not null)
        {
            if (body.IsStatic)
            {
                RemoveBody(body);
            }
            else
            {
                ReleaseSolidShapes(c, body);
                body.Colliders.Remove(c);
                body.ShapesDirty = true;
                _structureDirty = true;
            }
        }

        c.Body = null;
        c.Owner = null;
        c.BuiltAsTrigger = false;
        // Shapes are built in the frame of one body, so whichever body takes the collider next has
        // to build them again.
        c.ShapeDirty = true;
    }

    /// <summary>
    /// The ids and the Jitter shapes are both reached through c.Shapes, so the list is cleared
    /// last. Preserve leaves the mass as it is; the caller marks the body, and ApplyMass sets the
    /// mass after the rebuild.
    /// </summary>
    private void ReleaseSolidShapes(Collider c, PhysicsBody body)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }

        if (c.Shapes.Count > 0 && body.Body.IsValid)
        {
            body.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }

        c.Shapes.Clear();
    }

    /// <summary>Removes a Jitter body with its shapes and joints; its colliders look for a new home at the next sync.</summary>
    private void RemoveBody(PhysicsBody body)
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            CharacterJoint j = _joints[i];
            // Losing either end releases the joint, and this happens while the Jitter body is
            // still in the world. Dirty marks the joint to be built again.
            if (j.Body1 == body || j.Body2 == body)
            {
                ReleaseJoint(j);
                j.Dirty = true;
                _jointOrderDirty = true;
            }
        }

        // Resets the colliders in place instead of calling DetachCollider, which would change
        // body.Colliders during this loop and, for a static body, come back here.
        foreach (Collider c in body.Colliders)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
            }

            if (c.BuiltAsTrigger)
            {
                _triggers.Remove(c);
            }

            c.Shapes.Clear();
            c.Body = null;
            c.Owner = null;
            c.BuiltAsTrigger = false;
            c.ShapeDirty = true;
        }

        body.Colliders.Clear();
        // With rb.Body null, SyncStructure makes a new body if the rigidbody is still listed. The
        // comparison spares a different body the rigidbody may already have.
        if (body.Owner is { } rb && rb.Body == body)
        {
            rb.Body = null;
        }

        if (body.Body.IsValid)
        {
            _world.Remove(body.Body);
        }

        _bodies.Remove(body);
        _writeBackOrder.Remove(body);
        _movedStatics.Remove(body);
        _structureDirty = true;
    }

    /// <summary>
    /// Builds the shapes twice: first unshifted, to find the centre of mass, then shifted so that
    /// this point becomes the body origin. Mass and pose follow, since both depend on the result.
    /// </summary>
    private void RebuildShapes(PhysicsBody body)
    {
        RigidBody jb = body.Body;
        foreach (Collider c in body.Colliders)
        {
            if (!c.BuiltAsTrigger)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    _shapeOwners.Remove(s.ShapeId);
                }
            }

            c.Shapes.Clear();
        }

        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        Transform frame = body.Frame;
        Quaternion frameRotation = frame.Rotation;
        Quaternion inverseRotation = Quaternion.Inverse(frameRotation);
        // Moves to the frame's origin, then undoes its rotation; the scale is kept, so shapes come
        // out in world size. With an unrotated frame at x = 5 and scale 2, local x = 1 is world x
        // = 7 and becomes x = 2.
        Matrix4x4 toFrame = Matrix4x4.CreateTranslation(-frame.Position) * Matrix4x4.CreateFromQuaternion(inverseRotation);
        bool dynamic = body.IsDynamic;
        bool allowConcave = !dynamic;

        // The body origin is the centre of mass of its solid shapes, so Jitter's inertia is taken about it. Kinematic
        // bodies get it too, so switching motion type does not move the origin (and re-anchor the joints).
        Vector3 shift = Vector3.Zero;
        if (body.Owner is not null)
        {
            float total = 0f;
            Vector3 sum = Vector3.Zero;
            foreach (Collider c in body.Colliders)
            {
                if (c.BuiltAsTrigger)
                {
                    continue;
                }

                _buildBuffer.Clear();
                // These shapes serve only for measuring and never reach Jitter. The returned
                // warning is dropped because the second build below reports it.
                TryBuild(c, FrameFor(c, toFrame, inverseRotation, Vector3.Zero, allowConcave), _buildBuffer);
                foreach (RigidBodyShape s in _buildBuffer)
                {
                    s.CalculateMassInertia(out _, out JVector com, out float mass);
                    // The mass is only a weight between shapes here; the rigidbody's own mass
                    // comes in through ApplyMass. Masses 1 at x = 0 and 3 at x = 2 give sum 6 and
                    // total 4, so the shift is -1.5.
                    total += mass;
                    sum += com.ToNumerics() * mass;
                }
            }

            _buildBuffer.Clear();
            // Without solid shapes, or with next to no mass, the origin stays at the frame and
            // nothing is divided by zero.
            if (total > 1e-12f)
            {
                shift = -sum / total;
            }
        }

        body.HasShapes = false;
        foreach (Collider c in body.Colliders)
        {
            ShapeFrame shapeFrame = FrameFor(c, toFrame, inverseRotation, shift, allowConcave);
            Warn(c, TryBuild(c, shapeFrame, c.Shapes));
            c.BuiltToFrame = shapeFrame.ToFrame;
            c.ShapeDirty = false;
            c.SeenVersion = c.Transform.Version;
            // Triggers are built with the same shift because TestTrigger places them by the body's
            // position, but they stay out of Jitter and do not count towards HasShapes.
            if (c.BuiltAsTrigger)
            {
                continue;
            }

            foreach (RigidBodyShape s in c.Shapes)
            {
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
                body.HasShapes = true;
            }
        }

        Vector3 centerOfMass = -shift;
        // The squared distance is compared, so a change up to 1e-6 counts as rounding and does not
        // raise Generation.
        if (Vector3.DistanceSquared(centerOfMass, body.CenterOfMass) > 1e-12f)
        {
            body.CenterOfMass = centerOfMass;
            body.Generation++;
        }

        body.FrameScale = frame.LossyScale;
        body.FrameVersion = frame.Version;
        body.ShapesDirty = false;
        // Has to follow AddShape, since Jitter works out the inertia from the attached shapes.
        ApplyMass(body);
        body.TargetPose(out JVector position, out JQuaternion orientation);
        // Written only on a change, because Jitter's setter also does work on the body's shapes.
        if (jb.Position != position)
        {
            jb.Position = position;
        }

        if (jb.Orientation != orientation)
        {
            jb.Orientation = orientation;
        }
    }

    /// <summary>
    /// The matrix carries position and scale into the frame, while the rotation is also passed on
    /// its own, normalised against rounding. The shift travels beside the matrix, so BuiltToFrame
    /// does not contain it.
    /// </summary>
    private static ShapeFrame FrameFor(Collider c, Matrix4x4 worldToFrame, Quaternion inverseFrameRotation, Vector3 shift, bool allowConcave)
    {
        Transform t = c.Transform;
        Matrix4x4 toFrame = t.LocalToWorldMatrix * worldToFrame;
        Quaternion rotation = Quaternion.Normalize(inverseFrameRotation * t.Rotation);
        return new ShapeFrame(toFrame, rotation, t.LossyScale, shift, allowConcave);
    }

    /// <summary>Builds a collider's shapes; a shape Jitter refuses becomes a warning, never an exception in the frame loop.</summary>
    private static string? TryBuild(Collider c, in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // On a refusal only the entries from here on are taken back; shapes already in the list
        // stay.
        int start = into.Count;
        try
        {
            string? warning = c.BuildShapes(frame, into);
            float reach = ReachOf(into, start);
            if (reach > MaxShapeReach)
            {
                into.RemoveRange(start, into.Count - start);
                return string.Create(CultureInfo.InvariantCulture,
                    $"its shape is too large for the physics (its bounds reach {reach:0.###e+0} m from its body, at most {MaxShapeReach:0e+0} m); the collider has no shape");
            }

            return warning;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // BuildShapes can throw after adding some of its shapes, so a half-built result is
            // dropped. Exceptions of other types pass through.
            into.RemoveRange(start, into.Count - start);
            return $"the physics engine refused the shape ({e.Message}); the collider has no shape";
        }
    }

    /// <summary>
    /// How far from the body origin the shapes from <paramref name="start"/> on reach, in metres: the length of the
    /// farthest corner of their body-space box, so the box the body sweeps in any orientation is within it.
    /// </summary>
    private static float ReachOf(List<RigidBodyShape> shapes, int start)
    {
        JVector far = JVector.Zero;
        for (int i = start; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
            // The maximum is taken per axis over all shapes: reaches of (3, 0, 0) and (0, 4, 0)
            // give the corner (3, 4, 0) and a reach of 5. Without shapes the reach is 0.
            far = JVector.Max(far, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)));
        }

        return far.Length();
    }

    /// <summary>
    /// Uses the trigger's own position and rotation as the frame, so both cancel out of the shapes.
    /// PlaceStaticTrigger adds them back, which lets a moved trigger be placed again without new
    /// shapes.
    /// </summary>
    private static void BuildStaticTrigger(Collider c)
    {
        c.Shapes.Clear();
        Transform t = c.Transform;
        Quaternion rotation = t.Rotation;
        Quaternion inverse = Quaternion.Inverse(rotation);
        Matrix4x4 toFrame = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(inverse);
        ShapeFrame frame = FrameFor(c, toFrame, inverse, Vector3.Zero, allowConcave: false);
        Warn(c, TryBuild(c, frame, c.Shapes));
        c.BuiltToFrame = frame.ToFrame;
        c.ShapeDirty = false;
        c.SeenVersion = t.Version;
        PlaceStaticTrigger(c);
    }

    private static void PlaceStaticTrigger(Collider c)
    {
        Transform t = c.Transform;
        c.TriggerPosition = t.Position.ToJ();
        c.TriggerOrientation = t.Rotation.ToJ();
        // Remains the result only when there are no shapes, and TestTrigger returns before reading
        // the box of such a trigger.
        JBoundingBox box = JBoundingBox.SmallBox;
        bool first = true;
        JQuaternion q = c.TriggerOrientation;
        JVector p = c.TriggerPosition;
        foreach (RigidBodyShape s in c.Shapes)
        {
            s.CalculateBoundingBox(q, p, out JBoundingBox b);
            box = first ? b : JBoundingBox.CreateMerged(box, b);
            first = false;
        }

        c.TriggerBox = box;
    }

    private static void ApplyMass(PhysicsBody body)
    {
        if (!body.IsDynamic)
        {
            return;
        }

        try
        {
            // Owner is set whenever the body is dynamic, since only CreateBody makes dynamic
            // bodies. A refusal becomes a warning, so the sync goes on to the other bodies.
            body.Body.SetMassInertia(body.Owner!.Mass);
        }
        catch (ArgumentException e)
        {
            Log.Warn($"Rigidbody on {body.Frame.GameObject.Path}: its shapes give no usable inertia ({e.Message})");
        }
    }

    /// <summary>
    /// A root has depth 0, its grandchild depth 2.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
