using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

// Fights as a player has them: the player's prefab on the keyboard, pressing 1 at scripted frames,
// against the enemy prefab standing in reach.
public sealed class FightTests
{
    private sealed class Duel : IDisposable
    {
        public readonly TestGame G;
        public readonly CharacterMotor Player;
        public readonly CharacterMotor Enemy;
        public readonly Animator Animator;
        public readonly CharacterHealth EnemyHealth;

        public Duel(params int[] presses) : this(0.9f, presses)
        {
        }

        public Duel(float enemyAt, params int[] presses)
        {
            var lines = new List<string>();
            foreach (var f in presses) lines.Add($"{f} press Digit1");
            G = new TestGame(input: ScriptedInput.Parse(lines, "presses"));
            MotorWorld.Floor(G);
            Player = MotorWorld.Player(G, Vector3.Zero);
            var e = Entity.Instantiate(G.Runtime.Content.LoadPrefabTemplate("prefabs/enemy"), new Vector3(enemyAt, 0f, 0f), Quaternion.Identity);
            Enemy = e.GetComponent<CharacterMotor>()!;
            Enemy.GetComponent<AIController>()!.Enabled = false;
            Enemy.Direction = CharacterDirection.Left;
            EnemyHealth = e.GetComponent<CharacterHealth>()!;
            EnemyHealth.Health = EnemyHealth.MaxHealth = 10000f;
            Animator = Player.GetComponent<Animator>()!;
        }

        public string BaseState => Animator.GetCurrentStateInfo(0).Name;

        public CharacterMotor SpawnEnemy(float x)
        {
            var e = Entity.Instantiate(G.Runtime.Content.LoadPrefabTemplate("prefabs/enemy"), new Vector3(x, 0f, 0f), Quaternion.Identity);
            e.GetComponent<AIController>()!.Enabled = false;
            return e.GetComponent<CharacterMotor>()!;
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Every combo state the player's controller plays is one the motor asked for and armed: a
    /// second press anywhere in the first swing, its exit blend included, never leaves a combo
    /// trigger behind that would make a later single press play two unarmed swings.
    /// </summary>
    [Fact]
    public void APressAnywhereInTheFirstSwing_NeverLeavesAPhantomSwingForTheNextPress()
    {
        for (var second = 34; second <= 80; second += 2)
        {
            using var d = new Duel(30, second, 164);
            var swings = 0;
            var previous = "";
            for (var frame = 1; frame <= 300; frame++)
            {
                d.G.Frame();
                var state = d.BaseState;
                if (state.StartsWith("Combo", StringComparison.Ordinal))
                {
                    // The motor is on the step that plays, or already on the next one it asked for.
                    var combo = d.Player.Weapon!.Combo!;
                    var i = d.Player._comboIndex;
                    var followed = d.Player.IsAttacking && (combo[i].AnimationState == state || (i > 0 && combo[i - 1].AnimationState == state));
                    Assert.True(followed, $"second press at {second}: {state} plays at frame {frame} while the motor is on step {i} (attacking: {d.Player.IsAttacking})");
                    if (state != previous) swings++;
                }

                previous = state;
            }

            Assert.Equal("Locomotion", d.BaseState);
            Assert.False(d.Player.IsAttacking);
            Assert.True(swings is >= 2 and <= 3, $"second press at {second}: {swings} swings");
        }
    }

    [Fact]
    public void AHazard_StrikesWithItsAuthoredAttack()
    {
        using var d = new Duel(3f);
        var hazard = CombatWorld.Volume<HurdleWeapon>(d.G, new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        hazard.Attack = Attack.Default() with { Damage = 2f, HitPause = 0f };
        var probe = d.Enemy.Entity.AddComponent<HitProbe>();
        d.G.Frame(20);

        Assert.NotEmpty(probe.Hits);
        Assert.All(probe.Hits, h => Assert.Equal((2f, 0f), (h.Damage, h.HitPauseDuration)));
        Assert.Equal(10000f - (2f * probe.Hits.Count), d.EnemyHealth.Health);
    }

    /// <summary>
    /// A landed hit freezes the guard in the pose of the impact while the player keeps real time
    /// (the player's prefab carries the per-character clock, the guard's does not).
    /// </summary>
    [Fact]
    public void DuringTheHitPause_TheStruckGuardHoldsStill_AndThePlayerKeepsMoving()
    {
        using var d = new Duel(30);
        var guard = d.Enemy.GetComponent<Animator>()!;
        Assert.Null(d.Enemy.GetComponent<CharacterTime>());
        Assert.NotNull(d.Player.GetComponent<CharacterTime>());
        var clock = d.G.Runtime.Clock;
        var frozen = 0;
        (float Guard, float GuardUpper, Vector3 At, float Player) first = default;
        for (var i = 0; i < 120 && (frozen == 0 || clock.TimeScale == 0f); i++)
        {
            d.G.Frame();
            if (clock.TimeScale != 0f) continue;
            var now = (guard.GetCurrentStateInfo(0).NormalizedTime, guard.GetCurrentStateInfo(1).NormalizedTime, d.Enemy.Transform.Position,
                d.Animator.GetCurrentStateInfo(0).NormalizedTime);
            if (frozen++ == 0)
            {
                first = now;
                continue;
            }

            Assert.Equal((first.Guard, first.GuardUpper, first.At), (now.Item1, now.Item2, now.Item3));
            Assert.True(now.Item4 > first.Player, "the player's swing goes on through the pause");
        }

        Assert.InRange(frozen, 5, 8);
    }

    [Theory]
    [InlineData("health")]
    [InlineData("death volume")]
    public void ADeadGuard_LiesInTheDeadState_AndShowsItsDeathMarker(string cause)
    {
        using var d = new Duel(3f);
        d.G.Frame(5);
        var marker = d.Enemy.Transform.GetChild(CharacterHealth.DeathMarkerIndex).Entity;
        Assert.Equal("DeathMarker", marker.Name);
        Assert.False(marker.ActiveSelf);
        Assert.True(d.Enemy.Weapon!.Entity.ActiveSelf);

        if (cause == "health") d.EnemyHealth.Deal(1e6f);
        else d.Enemy.Entity.SendMessage("Die");
        d.G.Frame(150);

        var animator = d.Enemy.GetComponent<Animator>()!;
        Assert.Equal("Dead", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.GetBool("IsDead"));
        Assert.Equal(cause == "health", marker.ActiveSelf);
    }

    /// <summary>A corpse left standing in reach by a death volume (its collider kept) lets the swing through to the living.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwingPassesACorpseInReach_AndLandsOnTheLivingGuardBehindIt(bool withGuardBehind)
    {
        using var d = new Duel(0.75f, 20);
        d.Enemy.Entity.SendMessage("Die");
        var corpse = d.Enemy.Entity.AddComponent<HitProbe>();
        var living = withGuardBehind ? d.SpawnEnemy(1.2f).Entity.AddComponent<HitProbe>() : null;
        d.G.Frame(60);

        Assert.Empty(corpse.Hits);
        if (living is not null) Assert.Single(living.Hits);
    }
}
