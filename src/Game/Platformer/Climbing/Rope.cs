using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Climbing;

/// <summary>
/// One segment of a swinging rope: a capsule trigger volume on a child of the segment's rigid
/// body. A chain is nested from the top down: each segment body is a child of the body above it,
/// and holds its own segment entity. Characters inside the volume are offered the segment; the
/// motor decides for itself whether it holds on.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>Longest walk up a chain; a chain that loops on itself stops there.</summary>
    private const int MaxChainLength = 1024;

    internal CapsuleCollider? _capsule;

    private Transform? _bodyParent;
    private Rigidbody? _body;

    /// <summary>The segment's axis along its capsule.</summary>
    public Vector3 Up => capsule?.Direction switch
    {
        CapsuleDirection.X => Transform.Right,
        CapsuleDirection.Y => Transform.Up,
        CapsuleDirection.Z => Transform.Forward,
        _ => Vector3.UnitY,
    };

    /// <summary>The segment's axis across its capsule that the swing runs along.</summary>
    public Vector3 Forward => capsule?.Direction switch
    {
        CapsuleDirection.X => -Transform.Up,
        CapsuleDirection.Y => Transform.Right,
        CapsuleDirection.Z => Transform.Forward,
        _ => Vector3.UnitY,
    };

    /// <summary>The upper end: half the height of the capsule's world bounds along <see cref="Up"/>.</summary>
    public Vector3 Top => Transform.Position + (Up * (span / 2f));

    public Vector3 Bottom => Transform.Position - (Up * (span / 2f));

    /// <summary>The velocity of the segment's rigid body (on the parent entity).</summary>
    public Vector3 Velocity => body?.Velocity ?? Vector3.Zero;

    /// <summary>The segment at the top of this one's chain.</summary>
    public Rope Root
    {
        get
        {
            var r = findRope(Transform) ?? this;
            for (var i = 0; i < MaxChainLength; i++)
            {
                var above = findRope(r.Transform.Parent);
                if (above is null || above == r) break;
                r = above;
            }

            return r;
        }
    }

    /// <summary>
    /// One unit up plus the offset from this segment to the highest one reached by walking up the
    /// chain while each segment is not lower than the one below it.
    /// </summary>
    public Vector3 OffsetToParent
    {
        get
        {
            var v = Vector3.UnitY;
            var c = findRope(Transform);
            if (c is null) return v;
            var t = Transform;
            for (var i = 0; i < MaxChainLength; i++)
            {
                var a = findRope(t.Parent);
                if (a is null || a == c || a.Transform.Position.Y < c.Transform.Position.Y) break;
                v += a.Transform.Position - c.Transform.Position;
                t = a.Transform;
                c = a;
            }

            return v;
        }
    }

    /// <summary>The chain above is calm and this segment hangs within about 18 degrees of straight down.</summary>
    public bool IsCalm
    {
        get
        {
            var p = Transform.Parent;
            if (p is not null && p.Entity.GetComponent<Rope>() is { } above && above != this && !above.IsCalm) return false;
            return Vector3.Dot(Up, Vector3.UnitY) > 0.95f;
        }
    }

    /// <summary>Adds <paramref name="velocity"/> to the segment's rigid body.</summary>
    public void ApplyVelocity(Vector3 velocity)
    {
        if (body is not { } b) return;
        b.WakeUp();
        b.Velocity += velocity;
    }

    /// <summary>Damps the horizontal motion of this segment's body and of every body above it in the chain.</summary>
    public void Calm() => calm(Transform);

    private static void calm(Transform t)
    {
        var k = Math.Clamp(Time.DeltaTime * 20f, 0f, 1f);
        for (var e = t.Parent; e is not null; e = e.Parent)
        {
            var rb = e.Entity.GetComponent<Rigidbody>();
            if (rb is null) return;
            var v = rb.Velocity;
            rb.Velocity = Vector3.Lerp(v, new Vector3(0f, v.Y, 0f), k);
            if (e.Parent is null) return;
        }
    }

    /// <summary>The rope on <paramref name="t"/>'s parent, or on the first child of that parent that has one.</summary>
    public static Rope? findRope(Transform? t)
    {
        var parent = t?.Parent;
        if (parent is null) return null;
        if (parent.Entity.GetComponent<Rope>() is { } own) return own;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Entity.GetComponent<Rope>() is { } r) return r;
        }

        return null;
    }

    protected override void Awake() => _capsule = Entity.GetComponent<CapsuleCollider>();

    private CapsuleCollider? capsule => _capsule ??= Entity.GetComponent<CapsuleCollider>();

    private float span => capsule is { } c ? c.Bounds.Size.Y : 0f;

    private Rigidbody? body
    {
        get
        {
            var p = Transform.Parent;
            if (p != _bodyParent || !_body.IsAlive())
            {
                _bodyParent = p;
                _body = p?.Entity.GetComponent<Rigidbody>();
            }

            return _body;
        }
    }

    protected override void OnTriggerEnter(Collider other) => other.Entity.GetComponent<CharacterMotor>()?.Grab(this);

    protected override void OnTriggerExit(Collider other) => other.Entity.GetComponent<CharacterMotor>()?.Release(this);
}
