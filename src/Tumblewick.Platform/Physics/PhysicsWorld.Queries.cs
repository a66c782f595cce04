using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewick.Platform.Physics;

// Ray, sphere and overlap queries against the solid shapes, posed as they were after the last step. Filters are built once and read their settings from fields, so a query allocates nothing.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.FindNearestFilterPre _nearestPre;
    private QueryTargets _queryTargets;
    private JVector _queryOrigin;
    private JVector _queryDirection;
    private float _queryLength;
    private List<RaycastHit>? _collectInto;

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>. A ray that starts inside a
    /// shape hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, QueryTargets targets = QueryTargets.Static)
    {
        hit = default;
        if (!PrepareQuery(origin, direction, maxDistance, targets, out JVector o, out JVector d))
        {
            return false;
        }

        if (!_world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || !TryOwner(proxy, out Collider? collider))
        {
            return false;
        }

        hit = new RaycastHit(collider, (o + (lambda * d)).ToNumerics(), normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>
    /// Every solid collider the ray crosses within <paramref name="maxDistance"/>, appended to
    /// <paramref name="into"/> (not cleared, in no particular order; a collider of several shapes may appear more
    /// than once). Returns how many were appended.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> into, QueryTargets targets = QueryTargets.Static)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!PrepareQuery(origin, direction, maxDistance, targets, out JVector o, out JVector d))
        {
            return 0;
        }

        int before = into.Count;
        _queryOrigin = o;
        _queryDirection = d;
        _collectInto = into;
        try
        {
            // Every hit is recorded and refused, so the tree goes on to the next one.
            _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        }
        finally
        {
            _collectInto = null;
        }

        return into.Count - before;
    }

    /// <summary>
    /// The first solid collider a sphere of <paramref name="radius"/> meets moving from <paramref name="origin"/>
    /// along <paramref name="direction"/> for up to <paramref name="maxDistance"/>. Shapes the sphere already
    /// overlaps where it starts are passed over, so a cast from a point resting against a wall can leave it.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, QueryTargets targets = QueryTargets.Static)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !PrepareQuery(origin, direction, maxDistance, targets, out JVector o, out JVector d))
        {
            return false;
        }

        if (!_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out IDynamicTreeProxy? proxy,
                out _, out JVector pointB, out JVector normal, out float lambda)
            || !TryOwner(proxy, out Collider? collider))
        {
            return false;
        }

        hit = new RaycastHit(collider, pointB.ToNumerics(), -normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>True when a sphere at <paramref name="position"/> touches or overlaps a solid collider.</summary>
    public bool CheckSphere(Vector3 position, float radius, QueryTargets targets = QueryTargets.Static)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !JitterConvert.IsFinite(position) || !PrepareTree(targets))
        {
            return false;
        }

        JVector p = position.ToJ();
        return _world.DynamicTree.FindNearestSphere(radius, p, 0f, _nearestPre, null, out IDynamicTreeProxy? proxy, out _, out _, out _, out float distance)
            && proxy is not null && distance <= 0f;
    }

    private bool PrepareQuery(Vector3 origin, Vector3 direction, float maxDistance, QueryTargets targets, out JVector o, out JVector d)
    {
        o = origin.ToJ();
        d = JVector.Zero;
        float length = direction.Length();
        if (!(length > 1e-8f) || !float.IsFinite(length) || !JitterConvert.IsFinite(origin) || !(maxDistance > 0f) || !float.IsFinite(maxDistance)
            || !PrepareTree(targets))
        {
            return false;
        }

        d = (direction / length).ToJ();
        _queryLength = maxDistance;
        return true;
    }

    /// <summary>
    /// Brings colliders added since the last step into the tree first, so a query in a level's first frame sees the
    /// level. The step would build them the same way at its start.
    /// </summary>
    private bool PrepareTree(QueryTargets targets)
    {
        if (_disposed || _inStep)
        {
            return false;
        }

        if (_structureDirty)
        {
            SyncStructure();
        }

        _queryTargets = targets;
        return true;
    }

    private bool QueryWants(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && (_queryTargets == QueryTargets.All || IsLevelShape(proxy))
        && _shapeOwners.ContainsKey(shape.ShapeId);

    private bool CollectRayHit(DynamicTree.RayCastResult result)
    {
        if (_collectInto is not null && result.Lambda <= _queryLength && TryOwner(result.Entity, out Collider? collider))
        {
            JVector point = _queryOrigin + (result.Lambda * _queryDirection);
            _collectInto.Add(new RaycastHit(collider, point.ToNumerics(), result.Normal.ToNumerics(), result.Lambda));
        }

        return false;
    }

    private bool TryOwner(IDynamicTreeProxy? proxy, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Collider? collider)
    {
        collider = null;
        return proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out collider);
    }
}
