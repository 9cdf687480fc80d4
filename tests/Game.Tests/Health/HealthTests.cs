/*
 * Checks CharacterHealth: damage and healing through Deal, hits by message, regeneration over
 * frames, and what a death switches on or off. Reaching 0 sends "Die" to the entity, where the
 * probe counts it and a motor reacts by falling. Deal acts at once, while regeneration and the
 * motor's change of layer need a frame to run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Platformer.Scripting;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Health;

/// <summary>Counts the "Die" messages an entity receives.</summary>
internal sealed class DeathProbe : Component
{
    public int Deaths;

    /// <summary>
    /// Found by its name through SendMessage; renamed, it would leave the count at 0 without an
    /// error.
    /// </summary>
    public void Die() => Deaths++;
}

public sealed class HealthTests
{
    /// <summary>
    /// Has no motor, so only the health logic and the probe answer.
    /// </summary>
    private static CharacterHealth Character(TestGame g, float health, float max = 100f)
    {
        var e = g.Spawn("Character");
        var h = e.AddComponent<CharacterHealth>();
        h.Health = health;
        h.MaxHealth = max;
        e.AddComponent<DeathProbe>();
        return h;
    }

    private static int Deaths(CharacterHealth h) => h.GetComponent<DeathProbe>()!.Deaths;

    [Theory]
    [InlineData(30f, 30f, 0f, 1)]     // exactly the remaining health kills
    [InlineData(30f, 50f, 0f, 1)]     // more clamps to 0
    [InlineData(30f, 29.5f, 0.5f, 0)]
    [InlineData(90f, -25f, 100f, 0)]  // healing stops at the maximum
    [InlineData(0f, 10f, 0f, 0)]      // already dead: nothing
    [InlineData(0f, -10f, 0f, 0)]     // and not healed either
    public void Deal_ClampsBetweenZeroAndMax_AndDiesOnlyOnReachingZero(float health, float damage, float expected, int deaths)
    {
        using var g = new TestGame();
        var h = Character(g, health);
        // Negative damage heals: 90 + 25 is 115 and is cut to 100, while 30 - 50 is -20 and is
        // raised to 0. Starting from 0 the call changes nothing and sends no second "Die".
        h.Deal(damage);
        Assert.Equal(expected, h.Health);
        Assert.Equal(deaths, Deaths(h));
    }

    [Fact]
    public void Hits_KillOnce_RegenerationIsCappedAndKeepsGoingAfterDeath_SoALaterHitKillsAgain()
    {
        using var g = new TestGame();
        var h = Character(g, 20f);
        var hit = new Hit(Vector3.Zero, Vector3.UnitX, 25f, null, 0f, 0f);
        h.Entity.SendMessage("OnHit", hit);
        // The first hit took 20 down to 0, so this one finds a dead character and must not count
        // again.
        h.Entity.SendMessage("OnHit", hit);
        // Every comparison with NaN is false, so it could slip through a plain range check and
        // stay in the health for good.
        h.Deal(float.NaN);
        Assert.Equal(0f, h.Health);
        Assert.Equal(1, Deaths(h));

        h.Regeneration = 6f;
        g.Frame(30); // half a second
        // 6 a second for half a second is 3. Only three decimals are compared, because the value
        // is a sum of 30 rounded steps.
        Assert.Equal(3f, h.Health, 3);
        // Health above 0 counts as living again, so 3 - 5 reaches 0 and sends a second "Die".
        h.Deal(5f);
        Assert.Equal(2, Deaths(h));

        h.Health = 99f;
        // 99 + 6 would be 105; the cap holds it at 100.
        g.Frame(60);
        Assert.Equal(100f, h.Health);

        // Draining stops at 0 as well: ten frames would take away over 160.
        h.Regeneration = -1000f;
        g.Frame(10);
        Assert.Equal(0f, h.Health);
    }

    [Fact]
    public void Dying_ShowsTheMarkerAndSwapsObjects_AndOnlyAnEnemyStopsColliding()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var enemy = MotorWorld.Character(g, Vector3.Zero, "Enemy");
        // Only this character gets an AIController; the player below has none and must keep its
        // body and collider after death.
        enemy.Entity.AddComponent<AIController>();
        var player = MotorWorld.Character(g, new Vector3(4, 0, 0), "Player");
        var healths = new List<CharacterHealth>();
        foreach (var m in new[] { enemy, player })
        {
            // The death marker is fetched by its child index, so the children must exist before
            // the health component runs its first frame.
            for (var i = 0; i < 3; i++) g.Spawn("Child" + i).Transform.SetParent(m.Transform, false);
            healths.Add(m.Entity.AddComponent<CharacterHealth>());
        }

        var shown = g.Spawn("Shown");
        shown.SetActive(false);
        var hidden = g.Spawn("Hidden");
        var sound = g.Spawn("Sound");
        healths[0].objectEnable = shown;
        healths[0].objectDisable = hidden;
        healths[0].enemy_sound = sound;
        // The first frame hides the marker, and only the marker: child 1 stays visible.
        g.Frame();
        var marker = enemy.Transform.GetChild(CharacterHealth.DeathMarkerIndex).Entity;
        Assert.False(marker.ActiveSelf);
        Assert.True(enemy.Transform.GetChild(1).Entity.ActiveSelf);

        foreach (var h in healths) h.Deal(1000f);
        Assert.True(marker.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.False(sound.ActiveSelf);
        Assert.True(enemy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(player.GetComponent<CapsuleCollider>()!.Enabled);

        // The motors heard "Die": they fall on the dead layer and leave the registry.
        Assert.False(enemy.IsAlive);
        Assert.False(player.IsAlive);
        // IsAlive changes with the message itself, but the layer and the registry are read only
        // after the motor has had a frame.
        g.Frame();
        Assert.Equal(CharacterMotor.FallenLayer, enemy.Entity.Layer);
        Assert.Equal(CharacterMotor.FallenLayer, player.Entity.Layer);
        Assert.Equal(0, Characters.Count);
        Assert.True(enemy.IsFalling);
    }

    [Fact]
    public void HealthCommand_HealsUpToTheMaximum_ButNeverTheDead()
    {
        using var g = new TestGame();
        var alive = Character(g, 90f);
        var dead = Character(g, 0f);
        var trigger = g.Spawn("Trigger").AddComponent<CommandTrigger>();
        trigger.Commands =
        [
            new() { Command = Command.Health, Float = 25f, Object = new TargetDesc { Target = Target.Specific, Object = alive.Entity } },
            new() { Command = Command.Health, Float = 25f, Object = new TargetDesc { Target = Target.Specific, Object = dead.Entity } },
        ];
        // Fires both commands at once: 90 + 25 is cut to 100, and the one at 0 gets nothing.
        trigger.Execute(null);
        g.Frame();
        Assert.Equal(100f, alive.Health);
        Assert.Equal(0f, dead.Health);
    }

    /// <summary>
    /// Adds nothing to Executable; it only gives the test a component whose commands it can fire by
    /// hand.
    /// </summary>
    private sealed class CommandTrigger : Executable;
}
