/*
 * Runs AI-driven enemies in a small physics world and checks how they patrol, notice, chase,
 * strike, give up and obey commands. The Enemy helper builds a character with an AIController and
 * an IntentProbe; the controller writes its wishes into the CharacterMotor, and the probe counts
 * them later in the same frame. That depends on components updating in the order they were added:
 * ObstacleFaker, controller, probe. Tests move or alter characters directly, advance a number of
 * frames at 60 per second, then read the controller's state or the probe's totals.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Platformer.Scripting;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.AI;

/// <summary>
/// Reads and clears the intents the controller wrote in this frame's update, so a test sees each
/// request once and no weapon needs to exist. Added after the controller, so it runs after it.
/// </summary>
internal sealed class IntentProbe : Component
{
    public int Attacks;
    /// <summary>
    /// Frame numbers of the attack requests, so the rhythm test can measure the gaps between them.
    /// </summary>
    public List<long> AttackFrames = [];
    public int Jumps;
    public int Moves;
    public float LastMovement;

    protected internal override void Update()
    {
        var m = GetComponent<CharacterMotor>()!;
        if (m._wantsToAttack)
        {
            Attacks++;
            AttackFrames.Add(Time.FrameCount);
        }

        // Jump and movement are only read, not cleared, so Jumps and Moves count frames in which
        // the input was set, not separate jumps or walks.
        if (m._jumpInput) Jumps++;
        if (m._movementInput != 0f) Moves++;
        LastMovement = m._movementInput;
        // Clearing the request makes each one count once and keeps the motor from acting on it
        // later.
        m._wantsToAttack = false;
    }
}

/// <summary>Pretends the motor senses an obstacle ahead; added before the controller, so it runs first.</summary>
internal sealed class ObstacleFaker : Component
{
    public Entity? Obstacle;

    /// <summary>
    /// Writes on every update, so the faked value replaces whatever the motor sensed. While
    /// Obstacle is null, it reports no obstacle.
    /// </summary>
    protected internal override void Update() => GetComponent<CharacterMotor>()!._obstacle = Obstacle;
}

public sealed class AIControllerTests
{
    /// <summary>
    /// Adds nothing of its own; it gives the command test a component whose Commands can be set and
    /// executed.
    /// </summary>
    private sealed class Trigger : Executable;

    private const float Dt = 1f / 60f;

    private static AIController Enemy(TestGame g, float x, string name = "Enemy", Action<AIController>? setup = null,
        CharacterDirection direction = CharacterDirection.Right, bool fakeObstacle = false)
    {
        // Everything is added inside the setup callback, and its order is the update order: the
        // faker before the controller reads the obstacle, the probe after the controller has
        // written its intents. The caller's setup runs before the probe is added, so it cannot use
        // Probe.
        var m = MotorWorld.Character(g, new Vector3(x, 0f, 0f), name, direction, setup: motor =>
        {
            if (fakeObstacle) motor.Entity.AddComponent<ObstacleFaker>();
            var ai = motor.Entity.AddComponent<AIController>();
            setup?.Invoke(ai);
            motor.Entity.AddComponent<IntentProbe>();
        });
        return m.GetComponent<AIController>()!;
    }

    private static CharacterMotor Player(TestGame g, float x)
    {
        // The tag is what makes this character the player that a controller targets on its first
        // update.
        var m = MotorWorld.Character(g, new Vector3(x, 0f, 0f), "Player", setup: motor => motor.Entity.Tag = "Player");
        return m;
    }

    private static IntentProbe Probe(AIController ai) => ai.GetComponent<IntentProbe>()!;

    private static float X(Component c) => c.Transform.Position.X;

    [Fact]
    public void Patrol_WalksBetweenCentreMinusAndPlusItsReach_TurningAfterEachEnd()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var ai = Enemy(g, 0f);
        var motor = ai.GetComponent<CharacterMotor>()!;
        // One frame lets the controller start. With no player in the world the target stays null,
        // and the patrol points are one unit either side of the spawn point.
        g.Frame(1);
        Assert.Null(ai.Target);
        PathTests.AssertNear(new Vector3(-1f, 0f, 0f), ai.LeftPoint);
        PathTests.AssertNear(new Vector3(1f, 0f, 0f), ai.RightPoint);

        float min = 0f, max = 0f;
        var turnsLeft = 0;
        var turnsRight = 0;
        var last = motor.Direction;
        // Ten seconds of walking, enough for at least two turns at each end.
        for (var i = 0; i < 600; i++)
        {
            g.Frame(1);
            min = MathF.Min(min, X(ai));
            max = MathF.Max(max, X(ai));
            if (motor.Direction != last)
            {
                if (motor.Direction == CharacterDirection.Left) turnsLeft++;
                else turnsRight++;

                // The turn comes after the end point has been passed.
                if (motor.Direction == CharacterDirection.Left) Assert.True(X(ai) >= 1f, $"turned left at {X(ai)}");
                else Assert.True(X(ai) <= -1f, $"turned right at {X(ai)}");
                last = motor.Direction;
            }
        }

        Assert.True(turnsLeft >= 2 && turnsRight >= 2, $"turns {turnsLeft}/{turnsRight}");
        // The enemy must reach each end, and may pass it by at most 0.3 before it has turned.
        Assert.InRange(min, -1.3f, -1f);
        Assert.InRange(max, 1f, 1.3f);
        Assert.Equal(AIState.Patrol, ai.State);
    }

    [Fact]
    public void Patrol_CentreMovesToWhereTheEnemyIsReEnabled()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var ai = Enemy(g, 0f);
        g.Frame(2);
        ai.Enabled = false;
        // Moved while disabled. The new centre is taken on enabling, with no frame in between, so
        // the left point is 10 - 1 = 9.
        ai.Transform.Position = new Vector3(10f, 0f, 0f);
        ai.Enabled = true;
        PathTests.AssertNear(new Vector3(9f, 0f, 0f), ai.LeftPoint);
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.5f, false)]
    public void Patrol_NoticesAnOpponentWithinTheRadius_ButNotAFriend(float distance, bool notices)
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // Zero reach on both sides holds the enemy in place, so the distance to the stranger stays
        // as given.
        var ai = Enemy(g, 0f, setup: a => { a.PatrolLeft = 0f; a.PatrolRight = 0f; });
        // Stands nearer than the stranger in both rows, so choosing by distance alone would pick
        // the friend. Its own noticing is off to keep it passive.
        Enemy(g, 1f, "Friend", a => { a.AutoNotice = false; a.PatrolLeft = 0f; a.PatrolRight = 0f; });
        var stranger = MotorWorld.Character(g, new Vector3(-distance, 0f, 0f), "Stranger");
        g.Frame(3);
        Assert.Equal(notices ? AIState.Attack : AIState.Patrol, ai.State);
        // The rows put the noticing radius between 1.9 and 2.5. The stranger is also on the left
        // while the enemy starts facing right, so facing does not matter for noticing.
        Assert.Equal(notices ? stranger.Entity : null, ai.Target);
    }

    [Fact]
    public void FirstUpdate_TargetsThePlayer_AndAttackApproachesToTheStopDistanceAndStays()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var player = Player(g, 4f);
        var ai = Enemy(g, 0f);
        g.Frame(1);
        Assert.Equal(player.Entity, ai.Target);
        // Having a target is not enough to chase it; this call starts the attack.
        ai.Attack(player.Entity);
        g.Frame(240);

        // Stops at MinEnemyDistance between the surfaces: 0.1 + two radii of 0.3, a frame's walk either side.
        var gap = X(player) - X(ai);
        Assert.InRange(gap, 0.55f, 0.75f);
        g.Frame(60);
        // Another second changes the gap by nothing at two decimals, so the enemy stands still and
        // does not shuffle back and forth.
        Assert.Equal(gap, X(player) - X(ai), 2);
        Assert.Equal(CharacterDirection.Right, ai.GetComponent<CharacterMotor>()!.Direction);

        // The player walks off to the other side: the enemy turns and follows.
        player.Transform.Position = new Vector3(-3f, 0f, 0f);
        g.Frame(10);
        Assert.Equal(CharacterDirection.Left, ai.GetComponent<CharacterMotor>()!.Direction);
        // -1 is full movement to the left, so the enemy is walking after the player and has not
        // merely turned.
        Assert.Equal(-1f, Probe(ai).LastMovement);
    }

    [Fact]
    public void AttackRhythm_FirstStrikeOneWaitAfterComingIntoReach_ThenOnePerWait()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // Already within reach at the start, so no walking time gets into the measured wait.
        Player(g, 0.6f);
        var ai = Enemy(g, 0f, setup: a => a.State = AIState.Attack);
        var probe = Probe(ai);
        g.Frame(1);
        // Counted from after the first update, in which the controller has taken its target and
        // begun to wait.
        var start = Time.FrameCount;

        // Sixty frames of 1/60 s leave a rounding crumb above zero, so a wait may take one frame more.
        g.Frame(300);
        var frames = probe.AttackFrames;
        // With waits of 60 frames, 300 frames hold five strikes; with 61 they hold four, as the
        // fifth would come at 305.
        Assert.InRange(frames.Count, 4, 5);
        Assert.InRange(frames[0] - start, 60, 61);
        for (var i = 1; i < frames.Count; i++) Assert.InRange(frames[i] - frames[i - 1], 60, 61);
    }

    [Fact]
    public void NoStrikes_AtATargetBehind_ADeadTarget_OrAfterCalmingDown()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var player = Player(g, 0.6f);
        var ai = Enemy(g, 0f, setup: a => a.State = AIState.Attack);
        var motor = ai.GetComponent<CharacterMotor>()!;

        // Stepping behind the enemy just as a strike is due: the strike waits until the enemy faces it.
        player.Transform.Position = new Vector3(0.6f, 0f, 0f);
        // Starts the wait, and the loop below runs it down almost to zero so that the next frame
        // would bring the strike.
        g.Frame(1);
        while (ai.AttackCountdown > 0.001f) g.Frame(1);
        Assert.Equal(0, Probe(ai).Attacks);
        player.Transform.Position = new Vector3(-0.6f, 0f, 0f);
        g.Frame(1);
        // The wait is over, but in this frame the enemy only turns to the left.
        Assert.Equal(0, Probe(ai).Attacks);
        Assert.Equal(CharacterDirection.Left, motor.Direction);
        // A little more than one wait, enough for one strike but not for two.
        g.Frame(65);
        Assert.Equal(1, Probe(ai).Attacks);

        player.Transform.Position = new Vector3(0.6f, 0f, 0f);
        player.IsAlive = false;
        // Two seconds would allow another strike at a living player, so the unchanged count comes
        // from IsAlive being false.
        g.Frame(120);
        Assert.Equal(1, Probe(ai).Attacks);

        ai.CalmDown();
        g.Frame(1);
        // Calming down also clears the wait, so no leftover countdown carries over into patrol.
        Assert.Equal(0f, ai.AttackCountdown);
        Assert.Equal(AIState.Patrol, ai.State);
    }

    [Fact]
    public void AnEnemyHitEveryHalfSecond_NeverStrikesBack()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        Player(g, 0.6f);
        var ai = Enemy(g, 0f, setup: a => a.State = AIState.Attack);
        var motor = ai.GetComponent<CharacterMotor>()!;
        for (var i = 0; i < 300; i++)
        {
            // True for one frame in 30, then false again. A strike needs about 60 frames of
            // waiting, so each hit must push the wait back for the count to stay at zero over 300
            // frames.
            motor._isGettingHit = i % 30 == 0;
            g.Frame(1);
        }

        Assert.Equal(0, Probe(ai).Attacks);
    }

    [Fact]
    public void InSingleFile_TheRearEnemyNeitherWalksNorStrikes_UntilTheFrontOneIsGone()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        Player(g, 0.6f);
        var front = Enemy(g, 0f, "Front", a => a.State = AIState.Attack);
        // The player is 1.3 away and this enemy's reach is 2, so distance alone would allow a
        // strike. Only the enemy standing between them holds it back.
        var rear = Enemy(g, -0.7f, "Rear", a => { a.State = AIState.Attack; a.EnemyAttackDistance = 2f; });
        g.Frame(180);
        Assert.True(Probe(front).Attacks >= 2);
        Assert.Equal(0, Probe(rear).Attacks);
        Assert.Equal(0, Probe(rear).Moves);

        // Dying is enough to free the way; the front enemy's entity is not removed by the test.
        front.GetComponent<CharacterMotor>()!.Die();
        g.Frame(60);
        // Moves was zero until now, so any count comes from the time after the front enemy died.
        Assert.True(Probe(rear).Moves > 0);
    }

    [Fact]
    public void ForgetsATargetBeyondTheForgetDistance()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var player = Player(g, 3f);
        // Noticing is off, so the enemy cannot pick the player up again and hide that it forgot.
        var ai = Enemy(g, 0f, setup: a => { a.State = AIState.Attack; a.AutoNotice = false; });
        g.Frame(2);
        Assert.Equal(AIState.Attack, ai.State);
        player.Transform.Position = new Vector3(20f, 0f, 0f);
        g.Frame(1);
        // At 3 units the target was kept; at 20 a single update drops both the target and the
        // attack.
        Assert.Equal(AIState.Patrol, ai.State);
        Assert.Null(ai.Target);
    }

    [Fact]
    public void Blocked_JumpsOverAWall_ButNotOverItsTarget()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // Spans x from 1 to 2 and rises from the floor to 8 units.
        MotorWorld.Box(g, "Wall", new Vector3(1.5f, 4f, 0), new Vector3(1f, 8f, 4f));
        // The right end of the patrol, at 3, lies beyond the wall, so the enemy is bound to walk
        // into it.
        var patrol = Enemy(g, 0f, setup: a => { a.PatrolRight = 3f; a.AutoNotice = false; });
        var sawBlocked = false;
        for (var i = 0; i < 120; i++)
        {
            g.Frame(1);
            // Collected over all frames, because the motor may be blocked in only some of them.
            sawBlocked |= patrol.GetComponent<CharacterMotor>()!.IsBlocked;
        }

        Assert.True(sawBlocked);
        Assert.True(Probe(patrol).Jumps > 0);

        var player = Player(g, 20.6f);
        // With a minimum distance of 0 the enemy has no reason of its own to stop short, so
        // standing still must come from the obstacle being its target.
        var chaser = Enemy(g, 19.5f, "Chaser", a => { a.State = AIState.Attack; a.MinEnemyDistance = 0f; }, fakeObstacle: true);
        chaser.GetComponent<ObstacleFaker>()!.Obstacle = player.Entity;
        chaser.Target = player.Entity;
        var x = X(chaser);
        g.Frame(30);
        Assert.Equal(0, Probe(chaser).Jumps);
        Assert.Equal(0, Probe(chaser).Moves);
        // The position is checked as well as the intents, in case something other than the
        // controller moved the chaser.
        Assert.Equal(x, X(chaser), 3);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void KnockedOver_StandsUpOnlyWithAutoStandUp(bool auto, int _)
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        Player(g, 1f);
        var ai = Enemy(g, 0f, setup: a => { a.AutoStandUp = auto; a.State = AIState.Attack; });
        var motor = ai.GetComponent<CharacterMotor>()!;
        g.Frame(2);
        // Sets the fallen state directly on the motor, so the test needs no actual blow.
        motor._isFalling = true;
        motor._wantsToStandUp = false;
        // The enemy may have walked during the first two frames; only movement while knocked over
        // should count.
        Probe(ai).Moves = 0;
        g.Frame(1);
        // With auto on, the wish may still be pending or the motor may already have used it and
        // begun to get up, so either one passes. With auto off, both must fail: no wish, and still
        // falling.
        Assert.Equal(auto, motor._wantsToStandUp || !motor.IsFalling);
        Assert.Equal(0, Probe(ai).Moves);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void BehindARestoredCheckpoint_TheEnemyStartsDead(int number, bool alive)
    {
        using var g = new TestGame();
        // The preferences are written before the checkpoint manager and the enemy exist, so both
        // find them in place when they start.
        g.Runtime.Preferences!.SetInt("start_checkpoint", 1);
        g.Runtime.Preferences.SetInt("saved_checkpoint", 0);
        MotorWorld.Floor(g);
        g.Spawn("Checkpoints").AddComponent<CheckPointManager>();
        // The rows sit on either side of the limit: enemy 4 starts dead, enemy 5 starts alive.
        var ai = Enemy(g, 0f, setup: a => a.EnemyNumber = number);
        g.Frame(2);
        Assert.Equal(alive, ai.GetComponent<CharacterMotor>()!.IsAlive);
    }

    [Fact]
    public void AttackAndCalmDownCommands_SwitchTheEnemies()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // Noticing is off for both enemies, so only the commands can change their state.
        var a = Enemy(g, 0f, "A", x => x.AutoNotice = false);
        var b = Enemy(g, 5f, "B", x => x.AutoNotice = false);
        var victim = MotorWorld.Character(g, new Vector3(10f, 0f, 0f), "Victim").Entity;
        var trigger = g.Spawn("Trigger").AddComponent<Trigger>();
        // Wraps an entity as an explicit reference, used both for who is commanded and for whom to
        // attack.
        TargetDesc Obj(Entity e) => new() { Target = Target.Specific, Object = e };

        // Without a target the command does nothing.
        trigger.Commands = [new() { Command = Command.Attack, Object = Obj(a.Entity) }];
        trigger.Execute(null);
        g.Frame(1);
        Assert.Equal(AIState.Patrol, a.State);

        // Both commands run from one Execute call, and one frame later both enemies must be
        // attacking the victim.
        trigger.Commands =
        [
            new() { Command = Command.Attack, Object = Obj(a.Entity), Target = Obj(victim) },
            new() { Command = Command.Attack, Object = Obj(b.Entity), Target = Obj(victim) },
        ];
        trigger.Execute(null);
        g.Frame(1);
        Assert.All(new[] { a, b }, e => Assert.Equal((AIState.Attack, victim), (e.State, e.Target)));

        trigger.Commands = [new() { Command = Command.CalmDown, Object = Obj(b.Entity) }];
        trigger.Execute(null);
        g.Frame(1);
        Assert.Equal((AIState.Patrol, (Entity?)null), (b.State, b.Target));
        // Only B was named, so A has to go on attacking.
        Assert.Equal(AIState.Attack, a.State);
    }

    [Fact]
    public void EnemyPrefab_IsAnAIDrivenCharacterWithItsOwnColour()
    {
        using var g = new TestGame();
        // Instantiate is static and takes no game, so this game's runtime is made the current one
        // first.
        g.Runtime.MakeCurrent();
        var e = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/enemy"), Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(e.GetComponent<AIController>());
        Assert.NotNull(e.GetComponent<CharacterMotor>());
        Assert.NotNull(e.GetComponent<CharacterHealth>());
        // global:: is needed because inside Game.Tests the name Game finds the nested namespace
        // Game.Game first.
        Assert.Null(e.GetComponent<global::Game.Platformer.Input.PlayerController>());
        Assert.Equal(8, e.Layer);
        // Controllers look for the player by this tag, so an enemy carrying it could be taken for
        // one.
        Assert.NotEqual("Player", e.Tag);
        var skeleton = e.Transform.Find("Skeleton")!.Entity.GetComponent<Engine.Rendering.SkeletonRenderer>()!;
        // Colour channels are bytes scaled to the range 0 to 1: 0x7A is 122, and 122 / 255 is
        // about 0.478.
        Assert.Equal(0x7A / 255f, skeleton.Color.R, 3);
        Assert.Equal(0x2E / 255f, skeleton.Color.G, 3);
        Assert.Equal(0x3A / 255f, skeleton.Color.B, 3);
    }

    [Fact]
    public void EnemyPrefab_ClosesInOnThePlayersPrefab_AndStrikes()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var player = MotorWorld.Player(g, new Vector3(3f, 0f, 0f));
        var enemy = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/enemy"), Vector3.Zero, Quaternion.Identity);
        var ai = enemy.GetComponent<AIController>()!;
        // The prefab already holds its controller, so a probe added now still updates after it.
        enemy.AddComponent<IntentProbe>();
        g.Frame(1);
        Assert.Equal(player.Entity, ai.Target);
        ai.Attack(ai.Target);
        g.Frame(240);
        // The same stopping behaviour as with the hand-built characters, with slightly wider
        // limits for the prefabs' own settings.
        Assert.InRange(X(player) - X(ai), 0.5f, 0.8f);
        // Four seconds cover the approach from 3 units away and at least two strikes.
        Assert.True(Probe(ai).Attacks >= 2);
    }
}
