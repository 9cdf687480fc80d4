using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Motor;

/// <summary>A puff of dust: grows, rises a little and fades out over its lifetime.</summary>
public sealed class DustPuff : Component
{
    public float Lifetime = 0.5f;

    public float StartScale = 0.2f;

    public float EndScale = 0.6f;

    /// <summary>Units per second upward.</summary>
    public float RiseSpeed = 0.3f;

    private MeshRenderer? _renderer;
    private float _alpha = 1f;
    private float _age;

    protected override void Awake()
    {
        _renderer = Entity.GetComponent<MeshRenderer>();
        if (_renderer is not null) _alpha = _renderer.Color.A;
    }

    // Each showing starts the puff afresh: pooled effects are shown again and again.
    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = new Vector3(StartScale);
        if (_renderer is not null) _renderer.Color = _renderer.Color with { A = _alpha };
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        var t = Lifetime > 0f ? MathUtil.Clamp01(_age / Lifetime) : 1f;
        var eased = 1f - ((1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(StartScale + ((EndScale - StartScale) * eased));
        Transform.Position += Vector3.UnitY * (RiseSpeed * dt);
        if (_renderer is not null) _renderer.Color = _renderer.Color with { A = _alpha * (1f - t) };
    }
}
