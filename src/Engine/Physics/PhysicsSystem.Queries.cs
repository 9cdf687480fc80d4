/*
 * Answers ray casts and sphere overlaps from Jitter's dynamic tree and maps the proxies it finds
 * back to colliders. Both ray methods start with BeginRay, which turns away unusable input, syncs
 * the scene and stores the query in fields. The tree then calls PreFilter on proxies and
 * AcceptClosest or CollectHit on hits, and these read those fields, so the tree may be walked only
 * after BeginRay has returned true. OverlapSphere keeps its parameters in locals and tests the
 * tree's candidates itself.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Ray casts and overlaps into caller buffers. The filter delegates are made once and read the
// query's parameters from fields, so a query allocates nothing; queries never nest.
internal sealed partial class PhysicsSystem
{
    /// <summary>Rays longer than this are cut here (a finite length keeps the tree walk well-behaved).</summary>
    private const float MaxRayLength = 1e7f;

    private readonly DynamicTree.RayCastFilterPre _preFilter;
    private readonly DynamicTree.RayCastFilterPost _collectAll;
    private readonly DynamicTree.RayCastFilterPost _acceptClosest;
    private readonly List<IDynamicTreeProxy> _overlapCandidates = [];
    private int _queryMask;
    private bool _queryTriggers;
    private float _queryMax;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    private RaycastHit[]? _queryBuffer;
    /// <summary>
    /// Number of filled slots in _queryBuffer; those slots stay sorted by distance throughout the
    /// walk.
    /// </summary>
    private int _queryCount;

    /// <summary>
    /// UseGlobal, like any value without an arm of its own, falls through to the world's setting.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Reads layer and trigger flag from the component, not from the copies in ShapeState. Layer 3
    /// passes when the mask has bit value 8.
    /// </summary>
    private bool PreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { State: var s } && (_queryMask & (1 << (s.Owner.Entity.Layer & 31))) != 0 && (_queryTriggers || !s.Owner.IsTrigger);

    /// <summary>Every collider along the ray, nearest first; the buffer keeps the nearest ones when it overflows.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] buffer, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The empty buffer has to be caught here: CollectHit would take it for a full one and read
        // index -1.
        if (buffer.Length == 0 || !BeginRay(origin, direction, maxDistance, layerMask, triggers)) return 0;
        _queryBuffer = buffer;
        _queryCount = 0;
        try
        {
            // CollectHit refuses each hit so that the walk covers the whole ray; the tree's own
            // result is therefore ignored.
            World.DynamicTree.RayCast(origin, _queryDirection, _queryMax, _preFilter, _collectAll, out _, out _, out _);
            return _queryCount;
        }
        finally
        {
            // Lets go of the caller's array even if the walk throws.
            _queryBuffer = null;
        }
    }

    /// <summary>The nearest collider along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, triggers)) return false;
        if (!World.DynamicTree.RayCast(origin, _queryDirection, _queryMax, _preFilter, _acceptClosest, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IColliderShape { State: var s }) return false;
        hit = MakeHit(s, normal, lambda);
        return true;
    }

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (_disposed) return false;
        var length = direction.Length();
        // Negating the comparison also rejects a NaN length, which fails every comparison.
        if (!(length > 1e-8f) || !float.IsFinite(length) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        // Syncing waits until the input has passed, so a rejected ray costs no sync.
        EnsureSynced();
        _queryOrigin = origin;
        // With a unit direction lambda is a distance: direction (0, 0, 5) becomes (0, 0, 1), and a
        // hit 7 metres away has lambda 7.
        _queryDirection = direction / length;
        _queryMax = MathF.Min(maxDistance, MaxRayLength);
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        return true;
    }

    private RaycastHit MakeHit(ShapeState s, JVector normal, float lambda)
    {
        var n = (Vector3)normal;
        var nl = n.Length();
        // A normal too short to normalise is reported as zero, since dividing by its length could
        // give NaN.
        return new RaycastHit
        {
            Collider = s.Owner,
            Point = _queryOrigin + (_queryDirection * lambda),
            Normal = nl > 1e-12f ? n / nl : Vector3.Zero,
            Distance = lambda,
        };
    }

    /// <summary>A ray that starts inside a collider does not see it (Jitter reports those at zero distance with no normal).</summary>
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f;

    private bool AcceptClosest(DynamicTree.RayCastResult r) => r.Lambda <= _queryMax && !StartsInside(r);

    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > _queryMax || StartsInside(r) || r.Entity is not IColliderShape { State: var s }) return false;
        var buffer = _queryBuffer!;
        var n = _queryCount;
        // A full buffer takes only a strictly nearer hit; on a tie the earlier one stays.
        if (n == buffer.Length && r.Lambda >= buffer[n - 1].Distance) return false;

        // Insertion into the sorted buffer; when it is full the farthest hit drops out.
        var i = n < buffer.Length ? n : n - 1;
        // With three slots holding 2, 5, 9 and a new hit at 4, i starts at 2, 5 moves over 9, and
        // 4 lands in slot 1: 2, 4, 5.
        while (i > 0 && buffer[i - 1].Distance > r.Lambda)
        {
            buffer[i] = buffer[i - 1];
            i--;
        }

        buffer[i] = MakeHit(s, r.Normal, r.Lambda);
        if (n < buffer.Length) _queryCount = n + 1;
        return false; // keep searching
    }

    /// <summary>Every collider touching the sphere, in a stable order, up to the buffer's length.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        // A zero radius is allowed; the negated test catches NaN.
        if (_disposed || results.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z)) return 0;
        EnsureSynced();
        var hitTriggers = HitsTriggers(triggers);
        _overlapCandidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        World.DynamicTree.Query(_overlapCandidates, box);
        // A radius of zero is raised to the minimum size, so a point query tests a tiny sphere.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, MinimumSize));
        var identity = JQuaternion.Identity;
        JVector c = center;
        var count = 0;
        foreach (var proxy in _overlapCandidates)
        {
            if (proxy is not IColliderShape { State: var s } || s.Body is not { } body) continue;
            if ((layerMask & (1 << (s.Owner.Entity.Layer & 31))) == 0 || (!hitTriggers && s.Owner.IsTrigger)) continue;
            var q = body.Orientation;
            var p = body.Position;
            // The box query also returns shapes near the box's corners, outside the sphere; this
            // exact test drops them.
            if (!NarrowPhase.Overlap(sphere, s.Jitter, identity, q, c, p)) continue;
            results[count++] = s.Owner;
            if (count == results.Length) break;
        }

        // Emptied so that the list does not hold on to proxies between queries.
        _overlapCandidates.Clear();
        return count;
    }
}
