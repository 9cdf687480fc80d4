/*
 * Builds a scene file around the weapon JSON, loads it, and follows the weapon from content to a
 * landed blow. The scene overrides the motor's Weapon reference with the path of the added child,
 * so the first assertions show both that the block parsed and that the path resolved. A target is
 * then placed ahead of the player, one attack is asked for through the motor, and the target's
 * health tells which step struck and how often.
 */
using System.Numerics;
using Engine.Core;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

// The block a designer adds to the player prefab to give the player a weapon, checked as content:
// it must load, reach the motor and land a combo step on an enemy in front.
public sealed class PlayerWeaponContentTests
{
    internal const string WeaponChild = """
        {
          "name": "Weapon",
          "position": [0, 1, 0.55],
          "scale": [0.6, 0.8, 0.9],
          "components": [
            { "type": "BoxCollider", "IsTrigger": true },
            {
              "type": "Weapon",
              "Attack": { "AnimationState": "Attack", "Start": 0.35, "Duration": 0.6, "Damage": 50 },
              "Combo": [
                { "AnimationState": "Combo1", "Start": 0.35, "Duration": 0.6, "Damage": 30 },
                { "AnimationState": "Combo2", "Start": 0.35, "Duration": 0.6, "Damage": 30, "Dash": 0.5 },
                { "AnimationState": "Combo3", "Start": 0.4, "Duration": 0.5, "Damage": 60, "Dash": 1, "IsStrongDash": true, "HitPause": 0.15 }
              ]
            },
            { "type": "WeaponEffects", "PerformPauses": true }
          ]
        }
        """;

    [Fact]
    public void TheDesignersWeaponBlock_Loads_ReachesTheMotor_AndLandsTheFirstStep()
    {
        // The scene is written into the test game's own folder and loaded by full path.
        using var g = new TestGame();
        var scene = Path.Combine(g.Folder, "weapon.json");
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay literal and WeaponChild lands inside the children list.
        File.WriteAllText(scene, $$"""
            {
              "format": 1,
              "entities": [
                {
                  "prefab": "prefabs/player",
                  "overrides": { "": { "components": { "CharacterMotor": { "Weapon": "Player/Weapon" } } } },
                  "children": [ {{WeaponChild}} ]
                }
              ]
            }
            """);
        g.Load(scene);
        MotorWorld.Floor(g);
        var m = Entity.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        Assert.NotNull(m.Weapon);
        Assert.Equal(3, m.Weapon!.Combo!.Count);
        Assert.Equal("Combo3", m.Weapon.Combo[2].AnimationState);
        Assert.True(m.Weapon.Combo[2].IsStrongDash);
        Assert.Equal(0.05f, m.Weapon.Combo[2].HitPauseDelay);   // unwritten fields keep the defaults
        Assert.Equal(50f, m.Weapon.Attack.Damage);

        var enemy = MotorWorld.Character(g, m.Transform.Position + (m.Forward * 0.8f), "Enemy");
        // The health component keeps its defaults, so the 70 expected below is 100 less one blow
        // of 30. The plain Attack would leave 50, and a second combo step 40.
        var health = enemy.Entity.AddComponent<CharacterHealth>();
        g.Frame(10);
        m.InputAttack();
        g.Frame(60);

        // Combo1 alone: 30 damage, once, and the hit pause is over.
        Assert.Equal(70f, health.Health);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
    }
}
