using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Motor;

/// <summary>
/// A burst of small particles (sparks, dust, confetti) that fly out from the entity each time it
/// is shown, slow down, fall, shrink and fade over <see cref="Lifetime"/>. The entity's first
/// child is the particle: it is copied up to <see cref="Count"/> once, when the burst is first
/// shown (or before, when a pool prepares it), and the copies are reused on every later showing,
/// so a pooled burst allocates nothing.
/// Directions and speeds come from a fixed-seed sequence: the same run shows the same bursts.
/// </summary>
public sealed class ParticleBurst : Component, IPreparedEffect
{
    public int Count = 8;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 0.5f;

    /// <summary>Units per second at the start.</summary>
    public float Speed = 3f;

    /// <summary>Share of <see cref="Speed"/> by which each particle's speed varies (0..1).</summary>
    public float SpeedJitter = 0.5f;

    /// <summary>The middle of the spread, in world space.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the spread around <see cref="Direction"/>, degrees; 180 throws every way.</summary>
    public float Cone = 180f;

    /// <summary>Scales the vertical part of each start velocity: below 1 flattens a burst into a ring.</summary>
    public float Flatten = 1f;

    /// <summary>Distance from the centre at which particles start (random within it).</summary>
    public float Radius;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity;

    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag;

    public float StartScale = 0.1f;

    public float EndScale;

    /// <summary>Particles point along their flight and are this many times longer than wide (sparks); 0 keeps them unturned.</summary>
    public float Stretch;

    /// <summary>Degrees per second of tumbling at most (confetti).</summary>
    public float Spin;

    /// <summary>Colours handed out to the particles in turn; empty keeps the particle's own.</summary>
    public List<Color> Colors = [];

    private Transform[] _parts = [];
    private MeshRenderer?[] _renderers = [];
    private Vector3[] _velocity = [];
    private Vector3[] _spinAxis = [];
    private float[] _spinRate = [];
    private Color[] _color = [];
    private Vector3[] _base = [];
    private float _age;
    private uint _shown;
    private bool _done;

    /// <summary>Makes the particle copies now rather than on the first showing.</summary>
    public void Prepare()
    {
        if (_parts.Length == 0) Build();
    }

    protected override void OnEnable()
    {
        Prepare();
        var rng = new Rng(0x9E3779B9u ^ (_shown++ * 0x85EBCA6Bu) ^ (uint)Count);
        var forward = MathUtil.Normalized(Direction);
        if (forward == Vector3.Zero) forward = Vector3.UnitY;
        var cosCone = MathF.Cos(Math.Clamp(Cone, 0f, 180f) * MathF.PI / 180f);
        for (var i = 0; i < _parts.Length; i++)
        {
            var dir = RandomInCone(ref rng, forward, cosCone);
            var v = dir * (Speed * (1f + (SpeedJitter * rng.Signed())));
            v.Y *= Flatten;
            _velocity[i] = v;
            _spinAxis[i] = MathUtil.Normalized(new Vector3(rng.Signed(), rng.Signed(), rng.Signed()) + (Vector3.UnitX * 0.01f));
            _spinRate[i] = Spin * rng.Signed();
            var offset = Radius > 0f ? RandomInCone(ref rng, Vector3.UnitY, -1f) * (Radius * rng.Unit()) : Vector3.Zero;
            var p = _parts[i];
            p.Position = Transform.Position + offset;
            p.Rotation = Quaternion.Identity;
            if (_renderers[i] is { } r) r.Color = _color[i];
        }

        _age = 0f;
        _done = false;
        Place(0f, 0f);
    }

    protected override void Update()
    {
        if (_done) return;
        var dt = Time.DeltaTime;
        _age += dt;
        var t = Lifetime > 0f ? MathUtil.Clamp01(_age / Lifetime) : 1f;
        Place(t, dt);
        if (t >= 1f) _done = true;
    }

    private void Place(float t, float dt)
    {
        var keep = MathF.Max(0f, 1f - (Drag * dt));
        var scale = t >= 1f ? 0f : StartScale + ((EndScale - StartScale) * t);
        var fade = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        for (var i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            ref var v = ref _velocity[i];
            v.Y -= Gravity * dt;
            v *= keep;
            var at = p.Position + (v * dt);
            p.Position = at;
            if (Stretch > 0f)
            {
                if (v.LengthSquared() > 1e-6f) p.LookAt(at + v);
                p.LocalScale = _base[i] * new Vector3(scale, scale, scale * Stretch);
            }
            else
            {
                if (_spinRate[i] != 0f && dt > 0f) p.Rotation = Quaternion.CreateFromAxisAngle(_spinAxis[i], _spinRate[i] * dt * MathF.PI / 180f) * p.Rotation;
                p.LocalScale = _base[i] * scale;
            }

            if (_renderers[i] is { } r) r.Color = _color[i] with { A = _color[i].A * fade };
        }
    }

    private void Build()
    {
        if (Transform.ChildCount == 0 || Count <= 0) return;
        var first = Transform.GetChild(0);
        _parts = new Transform[Count];
        _renderers = new MeshRenderer?[Count];
        _velocity = new Vector3[Count];
        _spinAxis = new Vector3[Count];
        _spinRate = new float[Count];
        _color = new Color[Count];
        _base = new Vector3[Count];
        _parts[0] = first;
        for (var i = 1; i < Count; i++) _parts[i] = Entity.Instantiate(first.Entity, Transform).Transform;
        for (var i = 0; i < Count; i++)
        {
            _base[i] = _parts[i].LocalScale;
            var r = _parts[i].Entity.GetComponentInChildren<MeshRenderer>();
            _renderers[i] = r;
            var own = r?.Color ?? Color.White;
            _color[i] = Colors.Count > 0 ? Colors[i % Colors.Count] with { A = Colors[i % Colors.Count].A * own.A } : own;
        }
    }

    private static Vector3 RandomInCone(ref Rng rng, Vector3 forward, float cosCone)
    {
        // Uniform over the cap of the unit sphere around forward.
        var z = cosCone + ((1f - cosCone) * rng.Unit());
        var a = rng.Unit() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var side = MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, forward));
        var w = Vector3.Cross(forward, u);
        return (forward * z) + (u * (r * MathF.Cos(a))) + (w * (r * MathF.Sin(a)));
    }

    private struct Rng(uint seed)
    {
        private uint _state = seed;

        /// <summary>0..1.</summary>
        public float Unit()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return (_state >> 8) / (float)(1 << 24);
        }

        /// <summary>-1..1.</summary>
        public float Signed() => (Unit() * 2f) - 1f;
    }
}
