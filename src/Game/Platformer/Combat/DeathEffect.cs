using System.Numerics;
using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// On a character: "Die" shows the <see cref="Template"/> effect (a burst with its sound) once
/// per life, at <see cref="Offset"/> above the character's feet.
/// </summary>
public sealed class DeathEffect : Component
{
    public Entity? Template;

    public Vector3 Offset = new(0, 0.9f, 0);

    /// <summary>Seconds the effect stays.</summary>
    public float Lifetime = 3f;

    private bool _shown;

    // A spare of each character's own, made with the level rather than on the first death.
    protected override void Start() => EffectPool.Prewarm(Template, 1);

    public void Die()
    {
        if (_shown) return;
        _shown = true;
        EffectPool.Spawn(Template, Transform.Position + Offset, Lifetime);
    }

    protected override void OnEnable() => _shown = false;
}
