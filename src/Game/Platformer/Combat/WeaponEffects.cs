using System.Numerics;
using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>What a weapon shows and does when it swings and lands: sparks, the trail and the hit pause.</summary>
public sealed class WeaponEffects : Component
{
    /// <summary>Seconds a spawned effect stays.</summary>
    internal const float EffectLifetime = 3f;

    /// <summary>Effect template spawned where a hit lands.</summary>
    public Entity? Hit;

    /// <summary>Effect template spawned at the weapon when an attack is armed.</summary>
    public Entity? Attack;

    public Trail? Trail;

    /// <summary>Landed hits freeze the game for the hit's pause.</summary>
    public bool PerformPauses;

    // Spares for the swings and hits of a few seconds' fighting (each stays EffectLifetime).
    protected override void Start()
    {
        EffectPool.Prewarm(Attack, 8);
        EffectPool.Prewarm(Hit, 4);
    }

    public void OnHitTarget(Hit hit)
    {
        Spawn(Hit, hit.Position);
        if (PerformPauses) HitPauseManager.Pause(hit.HitPauseDuration, hit.HitPauseDelay);
    }

    public void OnAttack(Attack attack)
    {
        Spawn(Attack, Transform.Position);
        if (Trail is not null) Trail.SetMaterialOverride(attack.TrailMaterialOverride);
    }

    public void OnInitiateAttack()
    {
        if (Trail is not null) Trail._fadeTarget = 1f;
    }

    public void OnFinishAttack()
    {
        if (Trail is not null) Trail._fadeTarget = 0f;
    }

    // Clones are shown for a while and put away by the effect pool, which reuses them.
    private static void Spawn(Entity? template, Vector3 position) => EffectPool.Spawn(template, position, EffectLifetime);
}
