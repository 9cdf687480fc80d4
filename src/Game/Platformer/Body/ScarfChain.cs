using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Motor;

namespace Game.Platformer.Body;

/// <summary>
/// The tail of a scarf: a short chain of links hanging from a bone that follows the body with
/// inertia (it trails behind a run, swings on a turn, flies up on a fall). The links are
/// simulated in world space (damped Verlet, fixed link length) and kept inside the character's
/// capsule, so the body never reaches past its collision. They run on the character's own clock,
/// so they freeze with it in a hit pause. Nothing is allocated after the first frame.
/// </summary>
public sealed class ScarfChain : Component
{
    /// <summary>Name of the bone the scarf hangs from.</summary>
    public string Bone = "Neck";

    /// <summary>Where on that bone the tail starts (behind the neck).</summary>
    public Vector3 Offset = new(0f, 0.03f, -0.135f);

    public int Links = 4;

    /// <summary>Share of its speed a link keeps from one frame to the next (at 60 frames a second).</summary>
    public float Damping = 0.9f;

    public float Gravity = 9f;

    /// <summary>Degrees behind the vertical that the tail hangs at when the body is still.</summary>
    public float RestAngle = 25f;

    /// <summary>Share of the way back to that rest line each link is pulled per frame (at 60 frames a second).</summary>
    public float Stiffness = 0.06f;

    private Vector3[] _points = [];
    private Vector3[] _previous = [];
    private Transform[] _links = [];
    private Transform? _anchor;
    private CharacterTime? _time;
    private CapsuleCollider? _capsule;
    private bool _placed;

    /// <summary>The chain's points, from the anchor to the tip (world space).</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    public float LinkLength => Looks.ScarfLink;

    protected override void Awake()
    {
        var rig = GetComponent<CharacterModel>() is { } model ? Transform.Find(model.Rig) : null;
        _anchor = rig is null ? null : CharacterModel.FindBone(rig, Bone);
        _time = GetComponent<CharacterTime>();
        _capsule = GetComponent<CapsuleCollider>();
        var n = Math.Max(1, Links);
        _points = new Vector3[n + 1];
        _previous = new Vector3[n + 1];
        _links = new Transform[n];
        var body = GetComponent<BodyRenderer>() ?? AddComponent<BodyRenderer>();
        for (var i = 0; i < n; i++)
        {
            // A copy of a dressed character brings its links along: use them.
            var name = "ScarfLink" + i;
            var link = Transform.Find(name);
            if (link is null)
            {
                var e = new Entity(name);
                link = e.Transform;
                link.SetParent(Transform, worldPositionStays: false);
            }

            _links[i] = link;
            body.Add(Looks.ScarfTail.Value, link, Matrix4x4.Identity);
        }

        // Hung in place at once, so the tail is where it belongs before the first frame.
        Simulate();
    }

    protected override void LateUpdate() => Simulate();

    /// <summary>One step of the chain on the character's clock, then the links placed along it.</summary>
    internal void Simulate()
    {
        if (_anchor is null) return;
        var anchor = _anchor.TransformPoint(Offset);
        var length = LinkLength;

        // First frame, or a teleport (a respawn, a checkpoint): hang straight down again.
        if (!_placed || Vector3.DistanceSquared(anchor, _points[0]) > 1f)
        {
            for (var i = 0; i < _points.Length; i++) _points[i] = _previous[i] = anchor - new Vector3(0f, length * i, 0f);
            _placed = true;
        }

        _points[0] = anchor;
        _previous[0] = anchor;
        var dt = _time is { IsActiveAndEnabled: true } ? _time.DeltaTime : Time.DeltaTime;
        if (dt > 0f)
        {
            var keep = MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt * 60f);
            var pull = 1f - MathF.Pow(1f - Math.Clamp(Stiffness, 0f, 1f), dt * 60f);
            var fall = new Vector3(0f, -Gravity * dt * dt, 0f);
            var a = RestAngle * MathUtil.Deg2Rad;
            var rest = ((-Transform.Forward * MathF.Sin(a)) - (Vector3.UnitY * MathF.Cos(a))) * length;
            for (var i = 1; i < _points.Length; i++)
            {
                var p = _points[i];
                var next = p + ((p - _previous[i]) * keep) + fall;
                _points[i] = Vector3.Lerp(next, anchor + (rest * i), pull);
                _previous[i] = p;
            }
        }

        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 1; i < _points.Length; i++)
            {
                var d = _points[i] - _points[i - 1];
                var l = d.Length();
                _points[i] = l > 1e-6f ? _points[i - 1] + (d * (length / l)) : _points[i - 1] - new Vector3(0f, length, 0f);
                _points[i] = Inside(_points[i]);
            }
        }

        var forward = Transform.Forward;
        for (var i = 0; i < _links.Length; i++)
        {
            var dir = MathUtil.Normalized(_points[i + 1] - _points[i]);
            if (dir == Vector3.Zero) dir = -Vector3.UnitY;
            var f = forward - (dir * Vector3.Dot(forward, dir));
            if (f.LengthSquared() < 1e-6f) f = Vector3.Cross(dir, Transform.Right);
            _links[i].SetPositionAndRotation(_points[i], MathUtil.LookRotation(Vector3.Normalize(f), -dir));
        }
    }

    /// <summary>The point pulled back inside the capsule (less the link's half thickness).</summary>
    private Vector3 Inside(Vector3 p)
    {
        if (_capsule is null) return p;
        var root = Transform.Position;
        var radius = MathF.Max(0f, _capsule.Radius - 0.04f);
        var axis = root + _capsule.Center;
        var h = new Vector2(p.X - axis.X, p.Z - axis.Z);
        if (h.LengthSquared() > radius * radius) h = Vector2.Normalize(h) * radius;
        var y = Math.Clamp(p.Y, root.Y + 0.05f, root.Y + _capsule.Height - 0.05f);
        return new Vector3(axis.X + h.X, y, axis.Z + h.Y);
    }
}
