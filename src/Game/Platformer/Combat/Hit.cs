using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>One delivered hit, passed by copy in the "OnHit" and "OnHitTarget" messages.</summary>
public readonly struct Hit(Vector3 position, Vector3 normal, float damage, Entity? attacker, float hitPauseDuration, float hitPauseDelay)
{
    /// <summary>Where the hit is delivered (the weapon's position).</summary>
    public Vector3 Position { get; } = position;

    /// <summary>Unit direction from the target toward the weapon.</summary>
    public Vector3 Normal { get; } = normal;

    public float Damage { get; } = damage;

    public Entity? Attacker { get; } = attacker;

    /// <summary>Real seconds of frozen game time.</summary>
    public float HitPauseDuration { get; } = hitPauseDuration;

    /// <summary>Real seconds between the landing and the freeze.</summary>
    public float HitPauseDelay { get; } = hitPauseDelay;
}
