/*
 * Follows a character through being knocked out, lying down and getting up, and checks the volumes
 * that fell or kill. KnockOut(true) ends by itself, KnockOut(false) lasts until StandUp is
 * accepted, and death lasts for good. IsFalling is set first, _hasBeganFalling follows within some
 * frames, and invincibility covers the time on the ground and shortly after rising. Tests wait for
 * these stages with FramesUntil instead of fixed counts where the animation sets the pace.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Combat;
using Game.Platformer.Input;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Health;

public sealed class KnockOutTests
{
    /// <summary>The player's prefab standing on a floor, its controls off so only the test asks it to stand up.</summary>
    private static CharacterMotor Grounded(TestGame g)
    {
        MotorWorld.Floor(g);
        var m = MotorWorld.Player(g, Vector3.Zero);
        foreach (var c in m.Entity.Components)
        {
            // The controller reads input and could ask the motor to stand up by itself.
            if (c is PlayerController p) p.Enabled = false;
        }

        // Gives the motor time to find the floor; the tests rely on starting from the ground.
        g.Frame(10);
        Assert.True(m.IsGrounded);
        return m;
    }

    /// <summary>
    /// Runs a frame, then tests the condition, and returns the number of the frame where it first
    /// held, or -1 after the limit. So "&gt; 0" means it was reached, and a condition that already
    /// holds still costs one frame. The default limit is ten seconds.
    /// </summary>
    private static int FramesUntil(TestGame g, Func<bool> condition, int limit = 600)
    {
        for (var i = 1; i <= limit; i++)
        {
            g.Frame();
            if (condition()) return i;
        }

        return -1;
    }

    [Fact]
    public void TemporaryKnockOut_GoesDown_StaysInvincible_AndGetsUpByItself()
    {
        using var g = new TestGame();
        var m = Grounded(g);
        var animator = m.GetComponent<Animator>()!;
        m.KnockOut(true);
        Assert.True(m.IsFalling);

        Assert.True(FramesUntil(g, () => m._hasBeganFalling) > 0);
        // The animator may still be blending, in which case "Knock Out" is the next state and not
        // yet the current one.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Knock Out") || animator.GetNextStateInfo(0).IsName("Knock Out"));
        Assert.Equal(CharacterMotor.StandingLayer, m.Entity.Layer);

        // Down, once the knock-out has played: another knock-out changes nothing.
        Assert.True(FramesUntil(g, () => m.IsInvincible) > 0);
        Assert.True(m.IsFalling);
        // Taken seriously, this would turn the fall into a permanent one and the character would
        // never rise by itself.
        m.KnockOut(false);
        Assert.True(m._isTemporaryFall);

        Assert.True(FramesUntil(g, () => !m.IsFalling) > 0);
        // Protection outlasts the rise, but by no more than 70 frames, a little over a second.
        Assert.True(m.IsInvincible);
        Assert.True(FramesUntil(g, () => !m.IsInvincible, 70) > 0);
        // The remaining flags are read one frame after the protection ends.
        g.Frame();
        Assert.False(m._isStandingUp || m._hasBeganFalling || m._isTemporaryFall);
    }

    [Fact]
    public void PermanentKnockOut_LiesOnTheFallenLayer_UntilAskedToStandUp()
    {
        using var g = new TestGame();
        var m = Grounded(g);
        m.KnockOut(false);
        // Four seconds without a call to StandUp, to show that this kind of fall does not end by
        // itself.
        g.Frame(240);
        Assert.True(m.IsFalling);
        Assert.True(m._hasBeganFalling);
        Assert.Equal(CharacterMotor.FallenLayer, m.Entity.Layer);

        // Asks again after every frame, so the test does not depend on the exact frame in which
        // the motor accepts it.
        Assert.True(FramesUntil(g, () =>
        {
            m.StandUp();
            return !m.IsFalling;
        }) > 0);
        g.Frame();
        Assert.Equal(CharacterMotor.StandingLayer, m.Entity.Layer);
    }

    [Fact]
    public void TheDead_NeverStandUp()
    {
        using var g = new TestGame();
        var m = Grounded(g);
        m.Entity.SendMessage("Die");
        for (var i = 0; i < 300; i++)
        {
            // Asked in each of 300 frames, so no moment of the fall is left in which a dead
            // character could rise.
            m.StandUp();
            g.Frame();
        }

        Assert.True(m.IsFalling);
        Assert.False(m._isStandingUp);
        Assert.Equal(CharacterMotor.FallenLayer, m.Entity.Layer);
        Assert.True(m.GetComponent<Animator>()!.GetBool("KeepFalling"));
    }

    [Fact]
    public void Invincibility_BlocksKnockOuts_AndDelaysTheFallOfADeath()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        MotorWorld.Floor(g);
        // Set directly to half a second, which is 30 frames.
        m._invincibilityTimer = 0.5f;
        m.KnockOut(true);
        Assert.False(m.IsFalling);

        // Invincibility does not prevent the death, only the fall: IsAlive turns false at once
        // while IsFalling waits for the timer.
        m.Die();
        Assert.False(m.IsAlive);
        // After 20 of the 30 frames the timer still runs, yet the dead layer is already set. The
        // next wait covers the remaining ten with room to spare.
        g.Frame(20);
        Assert.False(m.IsFalling);
        Assert.Equal(CharacterMotor.FallenLayer, m.Entity.Layer);
        Assert.True(FramesUntil(g, () => m.IsFalling, 30) > 0);
        Assert.False(m.IsInvincible);
    }

    [Fact]
    public void FallVolume_FellsOthersForGood_ButNeverItsOwner_AndNobodyWhileTheOwnerIsDown()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var owner = MotorWorld.Character(g, Vector3.Zero, "Owner");
        var other = MotorWorld.Character(g, new Vector3(3, 0, 0), "Other");
        // Refuses falls through its own setting, so the volume has to ask the motor and not just
        // knock it over.
        var sturdy = MotorWorld.Character(g, new Vector3(6, 0, 0), "Sturdy", setup: m => m.CanBeMadeToFall = false);
        var volume = g.Spawn("Volume");
        volume.Transform.SetParent(owner.Transform, false);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        volume.AddComponent<FallTrigger>();
        var bare = g.Spawn("Bare").AddComponent<BoxCollider>();

        owner.KnockOut(true);
        // The trigger message is sent by hand, so the characters need not overlap the volume and
        // the test picks the phase.
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, other.GetComponent<CapsuleCollider>()!);
        Assert.False(other.IsFalling);

        // Puts the owner back on its feet by its field, without waiting for the whole rise.
        owner._isFalling = false;
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Stay, owner.GetComponent<CapsuleCollider>()!);
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Stay, sturdy.GetComponent<CapsuleCollider>()!);
        // A collider with no motor behind it must simply be passed over.
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, bare);
        Assert.False(owner.IsFalling);
        Assert.False(sturdy.IsFalling);

        // Stay fells as well as Enter, so someone already inside is caught once the owner is up.
        // The fall is permanent, unlike the owner's own.
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Stay, other.GetComponent<CapsuleCollider>()!);
        Assert.True(other.IsFalling);
        Assert.False(other._isTemporaryFall);
    }

    [Fact]
    public void DeathVolume_KillsWhatEntersIt()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Character(g, Vector3.Zero);
        var volume = g.Spawn("Pit");
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        volume.AddComponent<DeathTrigger>();
        // The rock has no motor and comes first, so an error on it would show before the character
        // is killed.
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, g.Spawn("Rock").AddComponent<BoxCollider>());
        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, m.GetComponent<CapsuleCollider>()!);
        Assert.False(m.IsAlive);
        g.Frame();
        Assert.Equal(CharacterMotor.FallenLayer, m.Entity.Layer);
        Assert.Equal(0, Characters.Count);
    }
}
