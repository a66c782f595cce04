using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

// Collision starts: noticed inside the step (where the velocities are still those before the impact), told to
// the behaviours after it. One collider pair touching through many shape pairs (a concave mesh) is one collision.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A pair that stops touching for at most this many steps (0.16 s) and touches again is the same collision:
    /// a part rolling over a triangle mesh hops a few millimetres at edges, which is no new impact.
    /// </summary>
    private const int ContactGraceSteps = 8;

    private const int PairCleanupInterval = 64;

    /// <summary>Valid contacts (bits 0–3) or contacts the last solve used (bits 4–7): a rolling contact breaks and reforms each step.</summary>
    private const uint TouchingMask = ContactData.MaskContactAll | (ContactData.MaskContactAll << 4);

    private readonly Dictionary<long, long> _touching = [];
    private readonly List<long> _staleKeys = [];
    private readonly List<PendingContact> _pendingContacts = [];
    private readonly List<Behaviour> _recipients = [];

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Raised by Jitter inside the step; copies what the callbacks need and never calls game code.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1)
            || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2)
            || c1 == c2)
        {
            return;
        }

        long key = PairKey(c1.Id, c2.Id);
        ref long lastSeen = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out bool existed);
        bool touching = existed && lastSeen >= _stepIndex - ContactGraceSteps;
        lastSeen = _stepIndex;
        if (touching)
        {
            return;
        }

        // Body1 carries the shape with the smaller id, which is Key1.
        RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        var pending = new PendingContact { A = c1, B = c2 };
        uint mask = cd.UsageMask;
        JVector p1 = b1.Position;
        if ((mask & ContactData.MaskContact0) != 0)
        {
            pending.Add((p1 + cd.Contact0.RelativePosition1).ToNumerics());
        }

        if ((mask & ContactData.MaskContact1) != 0)
        {
            pending.Add((p1 + cd.Contact1.RelativePosition1).ToNumerics());
        }

        if ((mask & ContactData.MaskContact2) != 0)
        {
            pending.Add((p1 + cd.Contact2.RelativePosition1).ToNumerics());
        }

        if ((mask & ContactData.MaskContact3) != 0)
        {
            pending.Add((p1 + cd.Contact3.RelativePosition1).ToNumerics());
        }

        Vector3 at = pending.Count > 0 ? pending.P0 : ((b1.Position + b2.Position) * 0.5f).ToNumerics();
        pending.VelocityA = PointVelocity(b1, at);
        pending.VelocityB = PointVelocity(b2, at);
        _pendingContacts.Add(pending);
    }

    /// <summary>
    /// The body's velocity at a point as it entered this step: contacts found by the continuous pass arrive
    /// part-way through the solve, when the impact has already been partly resolved.
    /// </summary>
    private Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        JVector v, w;
        if (body.Tag is PhysicsBody pb && pb.PreStep == _stepIndex)
        {
            v = pb.PreVelocity;
            w = pb.PreAngularVelocity;
        }
        else if (body.MotionType == MotionType.Static || !body.IsActive)
        {
            return Vector3.Zero;
        }
        else
        {
            v = body.Velocity;
            w = body.AngularVelocity;
        }

        Vector3 r = point - body.Position.ToNumerics();
        return v.ToNumerics() + Vector3.Cross(w.ToNumerics(), r);
    }

    /// <summary>Marks every collider pair that still has a contact (sleeping ones included) as touching.</summary>
    private void ScanContacts()
    {
        Span<ContactData> contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if ((cd.UsageMask & TouchingMask) == 0
                || !_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1)
                || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
            {
                continue;
            }

            _touching[PairKey(c1.Id, c2.Id)] = _stepIndex;
        }

        if (_stepIndex % PairCleanupInterval != 0)
        {
            return;
        }

        _staleKeys.Clear();
        foreach (KeyValuePair<long, long> pair in _touching)
        {
            if (pair.Value < _stepIndex - ContactGraceSteps)
            {
                _staleKeys.Add(pair.Key);
            }
        }

        foreach (long key in _staleKeys)
        {
            _touching.Remove(key);
        }
    }

    private void DeliverCollisions()
    {
        for (int i = 0; i < _pendingContacts.Count; i++)
        {
            PendingContact pc = _pendingContacts[i];
            Vector3[]? points = null;
            DeliverCollision(pc.A, pc.B, pc.VelocityB - pc.VelocityA, pc, ref points);
            DeliverCollision(pc.B, pc.A, pc.VelocityA - pc.VelocityB, pc, ref points);
        }

        _pendingContacts.Clear();
    }

    private void DeliverCollision(Collider self, Collider other, Vector3 relativeVelocity, in PendingContact pc, ref Vector3[]? points)
    {
        if (self.IsDestroyed || other.IsDestroyed || !CollectRecipients(self, ContactKind.Collision))
        {
            return;
        }

        points ??= pc.ToArray();
        var collision = new Collision(other, relativeVelocity, points);
        for (int i = 0; i < _recipients.Count; i++)
        {
            Behaviour b = _recipients[i];
            if (!b.IsRunning || b.IsDestroyed)
            {
                continue;
            }

            try
            {
                ((ICollisionListener)b).OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                b.ReportException("OnCollisionEnter", e);
            }
        }

        _recipients.Clear();
    }

    /// <summary>
    /// The running behaviours that listen for <paramref name="kind"/> on the collider's object and, when it differs,
    /// on its Rigidbody's object.
    /// </summary>
    private bool CollectRecipients(Collider c, ContactKind kind)
    {
        _recipients.Clear();
        AddRunning(c.GameObject, kind);
        Rigidbody? rb = c.Owner;
        if (rb is not null && !rb.IsDestroyed && rb.GameObject != c.GameObject)
        {
            AddRunning(rb.GameObject, kind);
        }

        return _recipients.Count > 0;
    }

    private void AddRunning(GameObject obj, ContactKind kind)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsRunning: true, IsDestroyed: false } b
                && (kind == ContactKind.Trigger ? b is ITriggerListener : b is ICollisionListener))
            {
                _recipients.Add(b);
            }
        }
    }

    private enum ContactKind
    {
        Trigger,
        Collision,
    }
}
