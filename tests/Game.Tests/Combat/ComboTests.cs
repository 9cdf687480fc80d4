/*
 * Follows attack presses through the character motor, the animator and the weapon. A press is only
 * recorded by InputAttack; a later weapon update takes or drops it, and the weapon arms once the
 * animation has run far enough. The tests therefore alternate presses with frames and read the
 * motor's internal flags, the animator's current state and the message counts of a HitProbe.
 * Waiting on conditions through Until, not on fixed frame counts, keeps them independent of exact
 * clip lengths.
 */
using System.Numerics;
using Engine.Animation;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

// The real player prefab and character controller drive these: the step reads the states the
// controller plays, so a combo is only as good as its agreement with the transitions authored there.
public sealed class ComboTests
{
    /// <summary>
    /// The probe sits on the weapon's entity, so its counts are of the messages arriving there.
    /// Without a combo the weapon's list is null, which leads the motor to the single attack.
    /// </summary>
    private static (CharacterMotor M, Weapon W, Animator A, HitProbe P) Setup(TestGame g, bool withCombo = true)
    {
        var m = CombatWorld.StillPlayer(g);
        var w = CombatWorld.Arm<Weapon>(m, new Vector3(0.5f, 0.5f, 0.5f), withCombo ? CombatWorld.ThreeSteps() : null);
        var p = w.Entity.AddComponent<HitProbe>();
        g.Frame();
        return (m, w, m.GetComponent<Animator>()!, p);
    }

    /// <summary>
    /// Layer 0 plays locomotion and the combo steps; the single attack is read from layer 1
    /// instead.
    /// </summary>
    private static string Base(Animator a) => a.GetCurrentStateInfo(0).Name;

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    private static int Until(TestGame g, Func<bool> condition, int limit = 120)
    {
        for (var i = 0; i < limit; i++)
        {
            // Tested before stepping, so a condition that already holds returns 0 and no frame
            // passes.
            if (condition()) return i;
            g.Frame();
        }

        Assert.Fail("condition not reached");
        // Assert.Fail throws, so this is not reached; the compiler still requires a return on this
        // path.
        return limit;
    }

    [Fact]
    public void TimedPresses_AdvanceTheComboThroughItsSteps_EarlyAndLastStepPressesAreDropped()
    {
        using var g = new TestGame();
        var (m, w, a, p) = Setup(g);

        m.InputAttack();
        g.Frame();
        Assert.True(m.IsAttacking);
        // Initiated counts whole combos, not steps: it becomes 1 here, while Attacks rises with
        // each step that arms.
        Assert.Equal(1, p.Initiated);
        Until(g, () => Base(a) == "Combo1");

        // A press in the wind-up, before the step is armed, is dropped.
        m.InputAttack();
        g.Frame();
        Assert.False(m._hasStartedCurrentAttack);
        Assert.False(m._wantsToAttack);
        Assert.Equal(0, m._comboIndex);

        Until(g, () => m._hasStartedCurrentAttack);
        Assert.Equal(1, p.Attacks);
        Assert.True(w.IsArmed);
        // Arming happens partway into the clip, which is what leaves a wind-up where the earlier
        // press could be dropped.
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 0.35f);

        m.InputAttack();
        g.Frame();
        // The index is zero-based and moves in the frame of the press, ahead of the animation. The
        // state is awaited first and the arming second, so that the flag is read for Combo2.
        Assert.Equal(1, m._comboIndex);
        Until(g, () => Base(a) == "Combo2");
        Until(g, () => m._hasStartedCurrentAttack);

        m.InputAttack();
        g.Frame();
        Assert.Equal(2, m._comboIndex);
        Until(g, () => Base(a) == "Combo3");
        Until(g, () => m._hasStartedCurrentAttack);
        Assert.Equal(3, p.Attacks);

        // The last step has nothing to continue with.
        m.InputAttack();
        g.Frame();
        Assert.Equal(2, m._comboIndex);
        Assert.False(m._wantsToAttack);

        Until(g, () => !m.IsAttacking);
        Assert.Equal("Locomotion", Base(a));
        Assert.Equal(0, m._comboIndex);
        // Three steps ran, yet the finish message comes once, when the whole combo ends.
        Assert.Equal(1, p.Finished);
        Assert.Equal(0f, w._attackTimer);
    }

    [Fact]
    public void APressAfterTheStepsAnimationHasEnded_StartsANewComboInsteadOfContinuing()
    {
        using var g = new TestGame();
        var (m, _, a, p) = Setup(g);

        m.InputAttack();
        Until(g, () => m._hasStartedCurrentAttack);
        Until(g, () => !m.IsAttacking);
        Assert.Equal(1, p.Finished);

        // The previous attack is completely over, so this press begins at index 0 and raises
        // Initiated to 2 instead of moving on to Combo2.
        m.InputAttack();
        g.Frame();
        Assert.True(m.IsAttacking);
        Assert.Equal(0, m._comboIndex);
        Until(g, () => Base(a) == "Combo1");
        Assert.Equal(2, p.Initiated);
    }

    [Fact]
    public void MovingTheStick_StopsArmingAndAdvancing_AndTheComboEndsWithItsAnimation()
    {
        using var g = new TestGame();
        var (m, w, a, p) = Setup(g);

        m.InputAttack();
        Until(g, () => Base(a) == "Combo1");
        // The stick moves during the wind-up of Combo1, so the step never arms: Attacks stays 0
        // and the second press is lost, but the combo still reports its finish once.
        m.InputMovement(1f);
        g.Frame();
        Assert.True(m._wantsToBreakCombo);
        m.InputAttack();
        Until(g, () => !m.IsAttacking);
        Assert.Equal(0, p.Attacks);
        Assert.Equal(0, m._comboIndex);
        Assert.Equal(1, p.Finished);
        Assert.False(w.IsArmed);
    }

    [Theory]
    [InlineData(true, false)]   // stick held
    [InlineData(false, true)]   // no combo steps
    public void WithoutACombo_APressPlaysTheSingleAttack_ArmedOnItsOwnLayer(bool stickHeld, bool noCombo)
    {
        using var g = new TestGame();
        var (m, w, a, p) = Setup(g, withCombo: !noCombo);
        // The stick has to be set before the press is processed, since holding it is what selects
        // the single attack even though combo steps exist.
        if (stickHeld) m.InputMovement(0.5f);

        m.InputAttack();
        g.Frame();
        // IsAttacking stands for a combo only; the single attack has its own flag, so both are
        // checked.
        Assert.False(m.IsAttacking);
        Assert.True(m._isDoingNonComboAttack);
        Until(g, () => a.GetCurrentStateInfo(1).IsName("Attack"));
        Until(g, () => m._hasStartedCurrentAttack);
        Assert.True(w.IsArmed);
        Until(g, () => !m._isDoingNonComboAttack);
        Assert.False(m.IsAttacking);
        Assert.Equal(1, p.Finished);
    }

    [Fact]
    public void APressDuringTheArmedSingleAttack_StandingStill_ContinuesWithComboStepOne()
    {
        using var g = new TestGame();
        var (m, _, a, p) = Setup(g);
        m.InputMovement(1f);
        m.InputAttack();
        g.Frame();
        Assert.True(m._isDoingNonComboAttack);
        // The held stick was needed only to choose the single attack; it is released so that a
        // later press may continue into the combo.
        m.InputMovement(0f);

        // Before arming the press is dropped.
        m.InputAttack();
        g.Frame();
        Assert.False(m._wantsToAttack);

        Until(g, () => m._hasStartedCurrentAttack);
        m.InputAttack();
        g.Frame();
        Assert.True(m._wantsToAttack);

        Until(g, () => m.IsAttacking);
        // The single attack takes the place of step 0, so the combo enters at index 1, which is
        // Combo2.
        Assert.Equal(1, m._comboIndex);
        // Passing from the single attack to the combo does not count as finishing; the one finish
        // message comes after Combo2.
        Assert.Equal(0, p.Finished);
        Until(g, () => Base(a) == "Combo2");
        Until(g, () => m._hasStartedCurrentAttack);
        // One arming from the single attack and one from Combo2.
        Assert.Equal(2, p.Attacks);
        Until(g, () => !m.IsAttacking);
        Assert.Equal(1, p.Finished);
    }

    [Fact]
    public void HangingHidesTheWeaponAndShield_AndDropsPresses_UntilLetGo()
    {
        using var g = new TestGame();
        var (m, w, _, _) = Setup(g);
        var shield = g.Spawn("Shield");
        m.Shield = shield;
        var rope = g.Spawn("Rope").AddComponent<global::Game.Platformer.Climbing.Rope>();

        // The step alone, with the hand on a rope: the rope's own steps are not the subject here.
        m._handGrabbedRope.Object = rope;
        m.InputAttack();
        // Calling the weapon update directly processes the press without a frame, so nothing else
        // can alter the grabbed rope in between.
        m.updateWeapons();
        Assert.False(m._wantsToAttack);
        Assert.False(m.IsAttacking);
        Assert.False(w.Entity.ActiveSelf);
        Assert.False(shield.ActiveSelf);

        m._handGrabbedRope.Object = null;
        m.updateWeapons();
        Assert.True(w.Entity.ActiveSelf);
        Assert.True(shield.ActiveSelf);
    }

    [Fact]
    public void ADeadCharacter_DropsPresses()
    {
        using var g = new TestGame();
        var (m, _, _, p) = Setup(g);
        m.Die();
        m.InputAttack();
        g.Frame();
        Assert.False(m._wantsToAttack);
        Assert.False(m.IsAttacking);
        Assert.Equal(0, p.Initiated);
    }

    [Fact]
    public void TheFirstComboStep_LandsOnTheEnemyInFront_OnceAndPausesTheGame_NotOnTheOneBehind()
    {
        using var g = new TestGame();
        var (m, w, _, _) = Setup(g);
        w.Entity.AddComponent<WeaponEffects>().PerformPauses = true;
        var x = m.Transform.Position.X;
        // Placing both characters along Forward.X keeps one in front and one behind whichever way
        // the player faces at the start.
        var front = Motor.MotorWorld.Character(g, new Vector3(x + (m.Forward.X * 0.7f), 0f, 0f), "Front");
        var behind = Motor.MotorWorld.Character(g, new Vector3(x - (m.Forward.X * 0.5f), 0f, 0f), "Behind");
        var frontHealth = front.Entity.AddComponent<CharacterHealth>();
        var behindHealth = behind.Entity.AddComponent<CharacterHealth>();

        // A weapon volume wide enough to take in both.
        w.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        // Centred on the player, a volume 3 wide reaches 1.5 to each side and covers both
        // characters at 0.7 and 0.5. The one behind must therefore be spared by the hit rules, not
        // by lack of reach.
        w.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        g.Frame(3);

        m.InputAttack();
        var paused = false;
        for (var i = 0; i < 90; i++)
        {
            g.Frame();
            // The pause is over before the loop ends, so it is sampled after every frame and
            // remembered.
            paused |= g.Runtime.Clock.TimeScale == 0f;
        }

        // One hit takes 50 of 100; a second hit from the same swing would leave 0.
        Assert.Equal(50f, frontHealth.Health);
        Assert.Equal(100f, behindHealth.Health);
        Assert.True(paused);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
    }
}
