using System.Numerics;
using Engine.Core;
using Game.Game;
using Game.Platformer.Combat;
using Game.Platformer.Motor;

namespace Bench;

/// <summary>
/// The fight and finish effects in a steady rhythm on Level02, headless: every second the player's
/// weapon lands the combo's last blow on the guard (sparks, hit sound, flash, glow, camera shake),
/// both land hard and soft, a death burst and confetti go off. After a warm-up that fills the effect
/// pool, the frames must allocate nothing: median time and bytes per frame.
/// </summary>
public sealed class FeedbackBenchmark : IBenchmark
{
    public string Name => "feedback";

    public void Run()
    {
        using var runtime = BenchRuntime.Create();
        runtime.Scenes.LoadNow("Level02");
        runtime.Frame(1 / 60.0);
        var player = Entity.FindWithTag("Player")!;
        var guard = Entity.Find("Enemies/Guard")!;
        var weapon = player.Transform.Find("Weapon")!.Entity;
        var effects = weapon.GetComponent<WeaponEffects>()!;
        var shake = weapon.GetComponent<WeaponShake>()!;
        var lastStep = weapon.GetComponent<Weapon>()!.Combo![^1];
        var flash = guard.GetComponent<HitFlash>()!;
        var guardEffects = guard.GetComponent<CharacterEffects>()!;
        var playerEffects = player.GetComponent<CharacterEffects>()!;
        var death = runtime.Content.LoadPrefabTemplate("prefabs/effects/death-burst");
        var confetti = runtime.Content.LoadPrefabTemplate("prefabs/effects/confetti");
        var frame = 0;

        void Beat()
        {
            if (frame++ % 60 != 0) return;
            var at = guard.Transform.Position + new Vector3(0, 1, 0);
            var hit = new Hit(at, Vector3.UnitX, 10f, player, 0f, 0f);
            effects.OnAttack(lastStep);
            shake.OnAttack(lastStep);
            effects.OnHitTarget(hit);
            shake.OnHitTarget(hit);
            flash.OnHit(hit);
            guardEffects.OnHit(hit);
            playerEffects.OnLand(12f);
            guardEffects.OnLand(4f);
            EffectPool.Spawn(death, at, 3f);
            EffectPool.Spawn(confetti, at + new Vector3(0, 2, 0), 4f);
        }

        for (var i = 0; i < 600; i++)
        {
            Beat();
            runtime.Frame(1 / 60.0);
        }

        var stats = FrameStats.Measure(runtime, 600, Beat);
        Console.WriteLine($"Level02, a blow, landings, a death burst and confetti every second: {stats}");
    }
}
