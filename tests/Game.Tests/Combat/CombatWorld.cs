using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Combat;
using Game.Platformer.Input;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

/// <summary>Weapons and hit counters for combat tests.</summary>
internal static class CombatWorld
{
    /// <summary>A weapon child in front of the character's chest, with a trigger box of the given size.</summary>
    public static T Arm<T>(CharacterMotor owner, Vector3 size, List<Attack>? combo = null) where T : Weapon, new()
    {
        var e = new Entity("Weapon");
        e.Transform.SetParent(owner.Transform, false);
        e.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        e.Transform.LocalScale = size;
        e.AddComponent<BoxCollider>().IsTrigger = true;
        var w = e.AddComponent<T>();
        w.Combo = combo;
        owner.Weapon = w;
        return w;
    }

    /// <summary>A free weapon volume (a hazard, or a weapon whose performer is set by hand).</summary>
    public static T Volume<T>(TestGame g, Vector3 center, Vector3 size) where T : Weapon, new()
    {
        var e = g.Spawn("Volume");
        e.Transform.Position = center;
        e.Transform.LocalScale = size;
        e.AddComponent<BoxCollider>().IsTrigger = true;
        return e.AddComponent<T>();
    }

    /// <summary>The player's prefab on a floor, its controls off so the test drives the motor.</summary>
    public static CharacterMotor StillPlayer(TestGame g)
    {
        MotorWorld.Floor(g);
        var m = MotorWorld.Player(g, Vector3.Zero);
        foreach (var c in m.Entity.Components)
        {
            if (c is PlayerController p) p.Enabled = false;
        }

        g.Frame(10);
        return m;
    }

    public static List<Attack> ThreeSteps()
    {
        var a = Attack.Default();
        a.AnimationState = "Combo1";
        var b = Attack.Default();
        b.AnimationState = "Combo2";
        var c = Attack.Default();
        c.AnimationState = "Combo3";
        return [a, b, c];
    }
}

/// <summary>Records the combat messages an entity receives.</summary>
internal sealed class HitProbe : Component
{
    public readonly List<Hit> Hits = [];
    public readonly List<Hit> Landed = [];
    public readonly List<long> HitFrames = [];
    public int Initiated;
    public int Finished;
    public int Attacks;

    public void OnHit(Hit hit)
    {
        Hits.Add(hit);
        HitFrames.Add(Time.FrameCount);
    }

    public void OnHitTarget(Hit hit) => Landed.Add(hit);

    public void OnAttack(Attack attack) => Attacks++;

    public void OnInitiateAttack() => Initiated++;

    public void OnFinishAttack() => Finished++;
}
