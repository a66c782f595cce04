/*
 * Finds which colliders touch a trigger after a step and tells the listeners on both sides.
 * UpdateTriggers refreshes the bounds of the owned bodies, tests each trigger, and ends by
 * swapping the sets of current and previous pairs. The tests send their hits to MarkInside, which
 * compares them with the previous set and queues the new pairs. DeliverTriggers empties that queue
 * in a separate call, so listeners run outside the test loops.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

// Triggers never enter the Jitter world, so they cannot push anything. After each step every trigger is tested
// against the bodies around it, both where they are now and along the path they took in the step (a fast part
// cannot jump a thin trigger). A pair found either way this step and not the last is one enter.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _query = [];
    /// <summary>
    /// Filled by MarkInside and emptied by DeliverTriggers; pairs wait here in the order they were
    /// found.
    /// </summary>
    private readonly List<(Collider Trigger, Collider Other)> _pendingTriggers = [];
    /// <summary>
    /// Holds PairKey values. The two sets trade places after each update, so neither has to be
    /// allocated again.
    /// </summary>
    private HashSet<long> _insideNow = [];
    private HashSet<long> _insideBefore = [];

    private void UpdateTriggers()
    {
        // After the swap this is the set from two updates ago, so it has to be emptied before use.
        _insideNow.Clear();
        // Without triggers the swap still happens and leaves an empty previous set, so a pair
        // found later counts as new.
        if (_triggers.Count > 0)
        {
            List<PhysicsBody> owned = OwnedBodies;
            // Every PostBox is refreshed before the first trigger is tested, because TestBodies
            // reads the boxes of all owned bodies.
            for (int i = 0; i < owned.Count; i++)
            {
                PhysicsBody b = owned[i];
                b.PostBox = SolidBounds(b);
            }

            for (int i = 0; i < _triggers.Count; i++)
            {
                TestTrigger(_triggers[i]);
            }
        }

        (_insideNow, _insideBefore) = (_insideBefore, _insideNow);
    }

    private void TestTrigger(Collider trigger)
    {
        if (trigger.Shapes.Count == 0 || trigger.IsDestroyed)
        {
            return;
        }

        PhysicsBody? own = trigger.Body;
        // A trigger on a body follows that body's pose, for which its shapes were built; a static
        // one uses the pose stored by PlaceStaticTrigger.
        JVector position = own?.Body.Position ?? trigger.TriggerPosition;
        JQuaternion orientation = own?.Body.Orientation ?? trigger.TriggerOrientation;
        JVector ownMove = own is { Sweeping: true } ? own.Body.Position - own.PrePosition : JVector.Zero;
        for (int s = 0; s < trigger.Shapes.Count; s++)
        {
            RigidBodyShape shape = trigger.Shapes[s];
            JBoundingBox box;
            // TriggerBox is merged over all shapes, so it fits exactly when there is just one.
            // With several, each shape gets its own tighter box.
            if (own is null && trigger.Shapes.Count == 1)
            {
                box = trigger.TriggerBox;
            }
            else
            {
                shape.CalculateBoundingBox(orientation, position, out box);
            }

            TestBodies(trigger, shape, position, orientation, ownMove, box);
            // An unowned trigger pairs only with colliders that have a rigidbody. TestBodies
            // covers the solid ones, and an owned trigger finds the unowned one from its own side
            // in TestTriggerPairs.
            if (trigger.Owner is not null)
            {
                TestStaticShapes(trigger, shape, position, orientation, box);
                TestTriggerPairs(trigger, shape, position, orientation, box);
            }
        }
    }

    /// <summary>One trigger shape against every Rigidbody's shapes: where they are, and the path they took this step.</summary>
    private void TestBodies(Collider trigger, RigidBodyShape shape, JVector position, JQuaternion orientation, JVector ownMove, JBoundingBox box)
    {
        List<PhysicsBody> owned = OwnedBodies;
        for (int i = 0; i < owned.Count; i++)
        {
            PhysicsBody b = owned[i];
            if (b == trigger.Body || !b.HasShapes)
            {
                continue;
            }

            // The pre-step pose counts only if it was taken in this step; an older one would
            // describe a path the body did not travel now.
            bool swept = b.Sweeping && b.PreStep == _stepIndex;
            JBoundingBox reach = swept ? JBoundingBox.CreateMerged(b.PreBox, b.PostBox) : b.PostBox;
            if (JBoundingBox.Disjoint(reach, box))
            {
                continue;
            }

            // The path relative to the trigger, which the sweep holds still. If the body moves 3
            // and the trigger 1 in the same direction, 2 is left; if they move together, nothing
            // is left to sweep.
            JVector move = swept ? b.Body.Position - b.PrePosition - ownMove : JVector.Zero;
            // The squared length is compared, so relative moves up to 1e-4 are not swept.
            bool moved = move.LengthSquared() > 1e-8f;
            JVector bodyPosition = b.Body.Position;
            JQuaternion bodyOrientation = b.Body.Orientation;
            JVector from = b.PrePosition;
            JQuaternion start = b.PreOrientation;
            JVector zero = JVector.Zero;
            foreach (Collider c in b.Colliders)
            {
                // Triggers on the body are left to TestTriggerPairs. A pair already found through
                // another shape is skipped before the costly shape tests.
                if (c.BuiltAsTrigger || _insideNow.Contains(PairKey(trigger.Id, c.Id)) || !CanPair(trigger, c))
                {
                    continue;
                }

                foreach (RigidBodyShape other in c.Shapes)
                {
                    // The sweep runs only if the end poses do not overlap. Lambda is the fraction
                    // of the move at first contact: 0.5 is a hit halfway, while 1.3 would come
                    // after the end of the step and does not count.
                    if (NarrowPhase.Overlap(shape, other, orientation, bodyOrientation, position, bodyPosition)
                        || (moved && NarrowPhase.Sweep(shape, other, orientation, start, position, from, zero, move,
                            out _, out _, out _, out float lambda) && lambda <= 1f))
                    {
                        MarkInside(trigger, c);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A trigger on a body against the static shapes around it.</summary>
    private void TestStaticShapes(Collider trigger, RigidBodyShape shape, JVector position, JQuaternion orientation, JBoundingBox box)
    {
        // The query appends to the list, so hits from the previous shape have to go first.
        _query.Clear();
        _world.DynamicTree.Query(_query, box);
        for (int q = 0; q < _query.Count; q++)
        {
            // Only solid shapes are in the tree and in _shapeOwners. Requiring a null Owner leaves
            // the static ones, as TestBodies has already handled those of rigidbodies.
            if (_query[q] is RigidBodyShape other && _shapeOwners.TryGetValue(other.ShapeId, out Collider? otherCollider)
                && otherCollider.Owner is null && CanPair(trigger, otherCollider)
                && !_insideNow.Contains(PairKey(trigger.Id, otherCollider.Id)))
            {
                JVector op = other.RigidBody.Position;
                JQuaternion oq = other.RigidBody.Orientation;
                if (NarrowPhase.Overlap(shape, other, orientation, oq, position, op))
                {
                    MarkInside(trigger, otherCollider);
                }
            }
        }
    }

    /// <summary>A trigger on a body against the other triggers.</summary>
    private void TestTriggerPairs(Collider trigger, RigidBodyShape shape, JVector position, JQuaternion orientation, JBoundingBox box)
    {
        // Only the poses after the step are compared, without a path, so two triggers must overlap
        // at the end of a step to pair.
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider other = _triggers[i];
            if (other == trigger || other.IsDestroyed || !CanPair(trigger, other))
            {
                continue;
            }

            PhysicsBody? ob = other.Body;
            JVector op = ob?.Body.Position ?? other.TriggerPosition;
            JQuaternion oq = ob?.Body.Orientation ?? other.TriggerOrientation;
            foreach (RigidBodyShape os in other.Shapes)
            {
                os.CalculateBoundingBox(oq, op, out JBoundingBox obox);
                if (!JBoundingBox.Disjoint(box, obox) && NarrowPhase.Overlap(shape, os, orientation, oq, position, op))
                {
                    MarkInside(trigger, other);
                    break;
                }
            }
        }
    }

    /// <summary>Pairs within one body, and pairs where neither side has a Rigidbody, never report.</summary>
    private static bool CanPair(Collider trigger, Collider other)
    {
        if (other == trigger || (trigger.Owner is null && other.Owner is null))
        {
            return false;
        }

        // A static trigger has no body to share, so the comparison matters only for a trigger on a
        // body.
        return trigger.Body is null || other.Body != trigger.Body;
    }

    /// <summary>
    /// The key is stored even for a pair that is not new, so the next update knows it was there. A
    /// pair touching in steps 5 to 7 is queued in step 5 only; apart in 8 and touching in 9, it is
    /// queued again.
    /// </summary>
    private void MarkInside(Collider trigger, Collider other)
    {
        long key = PairKey(trigger.Id, other.Id);
        if (_insideNow.Add(key) && !_insideBefore.Contains(key))
        {
            _pendingTriggers.Add((trigger, other));
        }
    }

    private void DeliverTriggers()
    {
        for (int i = 0; i < _pendingTriggers.Count; i++)
        {
            (Collider trigger, Collider other) = _pendingTriggers[i];
            // Both sides hear of the pair: the trigger's recipients first, then those of the other
            // collider.
            DeliverTrigger(trigger, other);
            DeliverTrigger(other, trigger);
        }

        _pendingTriggers.Clear();
    }

    private void DeliverTrigger(Collider self, Collider other)
    {
        // Checked for each direction, because a listener called for the first may have destroyed
        // either collider. CollectRecipients fills the shared _recipients list, which is cleared
        // again at the end.
        if (self.IsDestroyed || other.IsDestroyed || !CollectRecipients(self, ContactKind.Trigger))
        {
            return;
        }

        for (int i = 0; i < _recipients.Count; i++)
        {
            Behaviour b = _recipients[i];
            // An earlier recipient may have stopped or destroyed this one since the list was
            // collected.
            if (!b.IsRunning || b.IsDestroyed)
            {
                continue;
            }

            // Caught per listener, so one that throws does not keep the event from the rest.
            try
            {
                ((ITriggerListener)b).OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                b.ReportException("OnTriggerEnter", e);
            }
        }

        _recipients.Clear();
    }
}
