/*
 * Counts how often each pair of bodies has been added and rejects broad-phase pairs whose count
 * has not returned to zero. Each Add therefore needs its own Remove.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tumblewick.Platform.Physics;

/// <summary>Keeps jointed neighbours from colliding: a broad-phase filter over pairs of body ids. Read-only during a step.</summary>
internal sealed class NeighbourFilter : IBroadPhaseFilter
{
    private readonly Dictionary<(ulong, ulong), int> _pairs = [];

    public void Add(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        // Two joints between the same bodies give a count of 2, so removing one keeps the pair
        // filtered.
        _pairs[key] = _pairs.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    public void Remove(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        if (!_pairs.TryGetValue(key, out int n))
        {
            return;
        }

        if (n <= 1)
        {
            _pairs.Remove(key);
        }
        else
        {
            _pairs[key] = n - 1;
        }
    }

    public void Clear() => _pairs.Clear();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // True lets the pair through; proxies that are not body shapes are left alone.
        if (_pairs.Count == 0 || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }

        return !_pairs.ContainsKey(Key(a.RigidBody, b.RigidBody));
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b)
    {
        // Ordering the ids makes (7, 3) and (3, 7) the same key, so argument order does not
        // matter.
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return x < y ? (x, y) : (y, x);
    }
}
