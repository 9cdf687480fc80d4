/*
 * Checks how a hit holds back the motor's attacks. OnHit leaves a pending mark, and
 * updateGettingHit compares it with the state on animator layer 1: once "Get Hit" plays, the mark
 * gives way to IsGettingHit, and presses are cancelled until 70 percent of the clip. Most tests
 * force that layer with Play and call the step by hand, always in the order press, step, assert.
 */
using System.Numerics;
using Engine.Animation;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Health;

// The step is driven directly with the upper-body layer put in a known state, so what the attack
// logic does with a pending press elsewhere in the frame does not blur what the reaction does.
public sealed class GetHitTests
{
    private static readonly Hit Blow = new(Vector3.Zero, Vector3.UnitX, 10f, null, 0f, 0f);

    private static (CharacterMotor Motor, Animator Animator) Player(TestGame g)
    {
        var m = MotorWorld.Player(g, Vector3.Zero);
        // One frame lets the new player start up before a test forces its animator state.
        g.Frame();
        return (m, m.GetComponent<Animator>()!);
    }

    [Fact]
    public void APendingHit_CancelsAttackPresses_UntilTheReactionPlays_ThenOnlyForSeventyPercentOfIt()
    {
        using var g = new TestGame();
        var (m, animator) = Player(g);
        m.Entity.SendMessage("OnHit", Blow);
        Assert.True(m._wasJustHit);

        m.InputAttack();
        // The reaction is not playing yet, so the press is dropped and the mark has to stay for a
        // later step.
        m.updateGettingHit();
        Assert.False(m._wantsToAttack);
        Assert.True(m._wasJustHit);

        // Half way is below 0.7: the mark is used up, but presses are still cancelled.
        animator.Play("Get Hit", 1, 0.5f);
        m.InputAttack();
        m.updateGettingHit();
        Assert.False(m._wasJustHit);
        Assert.True(m.IsGettingHit);
        Assert.False(m._wantsToAttack);

        // A second hit during the reaction does not restart it.
        m.OnHit(Blow);
        Assert.False(m._wasJustHit);

        // 0.75 is past 0.7, so the press now survives although the clip still plays.
        animator.Play("Get Hit", 1, 0.75f);
        m.InputAttack();
        m.updateGettingHit();
        Assert.True(m._wantsToAttack);

        // Leaving the state ends the reaction and must not take the accepted press with it.
        animator.Play("Empty", 1, 0f);
        m.updateGettingHit();
        Assert.False(m.IsGettingHit);
        Assert.True(m._wantsToAttack);
    }

    [Fact]
    public void TheReaction_IsReachedThroughTheControllerInAFewFrames_AndEnds()
    {
        using var g = new TestGame();
        var (m, animator) = Player(g);
        m.OnHit(Blow);
        g.Frame(5);
        Assert.True(m.IsGettingHit);
        Assert.False(m._wasJustHit);
        // Four seconds, enough for the controller to leave the reaction by itself.
        g.Frame(240);
        Assert.False(m.IsGettingHit);
        Assert.False(animator.GetCurrentStateInfo(1).IsName("Get Hit"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnAttackerThatHitsDoNotInterrupt_IgnoresTheReaction(bool pressing, bool comboing)
    {
        using var g = new TestGame();
        var (m, animator) = Player(g);
        // With this off, either a waiting press or a running combo makes the motor drop the hit.
        // At 0.1 of the clip the press would otherwise be cancelled, so its survival shows the
        // difference.
        m.HittingInterruptsAttacks = false;
        m._isDoingCombo = comboing;
        if (pressing) m.InputAttack();
        m.OnHit(Blow);
        animator.Play("Get Hit", 1, 0.1f);
        m.updateGettingHit();
        Assert.False(m._wasJustHit);
        Assert.False(m.IsGettingHit);
        Assert.Equal(pressing, m._wantsToAttack);
    }

    [Fact]
    public void WithoutAReactionToPlay_AHitDoesNotBlockAttacksForEver()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        m.OnHit(Blow);
        // No reaction will ever start here, so this step has to clear the mark itself. If it
        // waited, each later press would be cancelled.
        m.updateGettingHit();
        m.InputAttack();
        m.updateGettingHit();
        Assert.False(m._wasJustHit);
        Assert.True(m._wantsToAttack);
    }
}
