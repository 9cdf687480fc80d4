using Engine.Animation;
using Engine.Core;
using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

// Hits, knock-downs and death. The operations are here because a knocking dash and the registry
// already need them; the fall and get-hit state machines follow the animation controller's states.
public sealed partial class CharacterMotor
{
    /// <summary>Receiver of "OnHit": starts the get-hit reaction unless one is playing.</summary>
    public void OnHit(Hit hit)
    {
        if (!_isGettingHit) _wasJustHit = true;
    }

    /// <summary>Knocks the character over; a temporary fall ends by itself, a permanent one needs <see cref="StandUp"/>.</summary>
    public void KnockOut(bool isTemporary)
    {
        if (IsInvincible) return;
        var t = isTemporary && IsAlive;
        if (!t) _isStandingUp = false;
        if (_isFalling)
        {
            _isTemporaryFall = t;
            return;
        }

        _isTemporaryFall = t;
        _isFalling = true;
        _hasBeganFalling = false;
    }

    public void StandUp()
    {
        if (IsAlive) _wantsToStandUp = true;
    }

    /// <summary>Receiver of "Die". Death is final; an invincible character starts falling once that ends.</summary>
    public void Die()
    {
        IsAlive = false;
        if (IsInvincible) return;
        _isStandingUp = false;
        _isTemporaryFall = false;
        if (_isFalling) return;
        _isFalling = true;
        _hasBeganFalling = false;
    }

    private const string KnockOutState = "Knock Out";
    private const string StandingState = "Standing";
    private const string GetHitState = "Get Hit";

    /// <summary>Share of the get-hit reaction during which an attack press is cancelled.</summary>
    internal const float GetHitAttackLock = 0.7f;

    /// <summary>
    /// Knock-down and standing-up progress (late frame update, step 9). The animation leads: the
    /// fall counts as begun once "Knock Out" plays, and ends once "Standing" plays at a stand-up request.
    /// </summary>
    internal void updateFall()
    {
        if (!_isFalling)
        {
            _isStandingUp = false;
            _isTemporaryFall = false;
            _hasBeganFalling = false;
            return;
        }

        if (_isTemporaryFall && IsAlive) _wantsToStandUp = true;

        if (isBaseState(KnockOutState))
        {
            _hasBeganFalling = true;
            return;
        }

        if (!_hasBeganFalling) return;

        // Down and for up to a second after getting up nothing can knock the character over again.
        if (!(_invincibilityTimer > 0f)) _invincibilityTimer = 1f;

        if (_wantsToStandUp && _isGrounded)
        {
            _isStandingUp = true;
            _wantsToStandUp = false;
            if (isBaseState(StandingState)) _isFalling = false;
            return;
        }

        if (isBaseState(StandingState)) _hasBeganFalling = false;
    }

    /// <summary>
    /// The get-hit reaction (late frame update, step 11): the hit is pending until "Get Hit" plays
    /// on the upper-body layer, and a pending hit or the first 70 % of the reaction cancel an attack press.
    /// </summary>
    internal void updateGettingHit()
    {
        if (!HittingInterruptsAttacks && (_wantsToAttack || _isDoingCombo))
        {
            _wasJustHit = false;
            _isGettingHit = false;
            return;
        }

        if (!_wasJustHit && !_isGettingHit) return;

        // Without a reaction to play a pending hit would wait, and block attacks, for ever.
        var animator = _animator;
        if (animator is null || !animator.HasState(1, GetHitState))
        {
            _wasJustHit = false;
            _isGettingHit = false;
            return;
        }

        var current = animator.GetCurrentStateInfo(1);
        var next = animator.GetNextStateInfo(1);
        if (current.IsName(GetHitState) || next.IsName(GetHitState))
        {
            _wasJustHit = false;
            _isGettingHit = true;
            if (current.IsName(GetHitState) && current.NormalizedTime < GetHitAttackLock) _wantsToAttack = false;
            return;
        }

        if (_wasJustHit) _wantsToAttack = false;
        else _isGettingHit = false;
    }

    /// <summary>Whether layer 0 plays, or blends into, the state.</summary>
    private bool isBaseState(string name)
    {
        var animator = _animator;
        if (animator is null) return false;
        return animator.GetCurrentStateInfo(0).IsName(name) || animator.GetNextStateInfo(0).IsName(name);
    }

    private static readonly int s_startCombo = Animator.StringToHash("StartCombo");
    private static readonly int s_continueCombo = Animator.StringToHash("ContinueCombo");
    private static readonly int s_lateComboStart = Animator.StringToHash("LateComboStart");
    private static readonly int s_attack = Animator.StringToHash("Attack");

    /// <summary>A combo starts only standing still on the ground with a weapon that has steps.</summary>
    private bool isComboAvailable =>
        MathF.Abs(_movementInput) < 0.5f && _isGrounded && Weapon is { Combo.Count: > 0 };

    /// <summary>
    /// Attacks and combos, weapon and shield visibility (late frame update, step 12). The animation
    /// controller leads: a step is armed when its state passes the step's start, and a combo or
    /// single attack is over once none of its states plays on its layer.
    /// </summary>
    internal void updateWeapons()
    {
        if (_isFalling || !IsAlive)
        {
            _wantsToAttack = false;
            return;
        }

        var hanging = IsHangingOnRope || IsHangingOnEdge;
        if (hanging) _wantsToAttack = false;
        var weapon = Weapon;
        if (weapon.IsAlive() && weapon!.Entity.ActiveSelf == hanging) weapon.Entity.SetActive(!hanging);
        if (Shield.IsAlive() && Shield!.ActiveSelf == hanging) Shield.SetActive(!hanging);

        if (!weapon.IsAlive()) return;

        // Without an animation controller no attack state ever plays: a press would start a combo
        // that waits for its first state for ever.
        var animator = _animator;
        if (animator is null || !animator.HasController)
        {
            _wantsToAttack = false;
            return;
        }

        if (!_isDoingCombo) _comboIndex = 0;

        if (!_isDoingCombo && !_wantsToAttack && !_isDoingNonComboAttack)
        {
            _hasStartedCurrentAttack = false;
            weapon!.FinishAttack();
            return;
        }

        if (_isDoingCombo)
        {
            updateComboStep(weapon!, animator);
            return;
        }

        if (_wantsToAttack && !_isDoingNonComboAttack)
        {
            if (isComboAvailable)
            {
                animator.SetTrigger(s_startCombo);
                _hasReachedComboAnimation = false;
                _isDoingCombo = true;
                _comboIndex = 0;
            }
            else
            {
                animator.SetTrigger(s_attack);
                _isDoingNonComboAttack = true;
            }

            _wantsToAttack = false;
            _hasStartedCurrentAttack = false;
            _wantsToBreakCombo = false;
            weapon!.InitiateAttack();
            return;
        }

        updateSingleAttack(weapon!, animator);
    }

    private void endCombo(Weapon weapon)
    {
        // A step asked for while the controller was already blending out of the combo is never
        // taken: left set, the trigger would play that step, unarmed, after the next press.
        if (_animator is { } animator)
        {
            animator.ResetTrigger(s_startCombo);
            animator.ResetTrigger(s_continueCombo);
            animator.ResetTrigger(s_lateComboStart);
        }

        _comboIndex = 0;
        _isDoingCombo = false;
        _wantsToAttack = false;
        _hasStartedCurrentAttack = false;
        _wantsToBreakCombo = false;
        weapon.FinishAttack();
    }

    private void updateComboStep(Weapon weapon, Animator animator)
    {
        _isDoingNonComboAttack = false;
        var combo = weapon.Combo;

        // The list may have been emptied under a running combo; a late start on a one-step combo
        // is not offered, but an index past the end still ends the combo cleanly.
        if (combo is null || _comboIndex >= combo.Count)
        {
            endCombo(weapon);
            return;
        }

        var step = combo[_comboIndex];
        var current = animator.GetCurrentStateInfo(0);
        var next = animator.GetNextStateInfo(0);
        var inCurrent = current.IsName(step.AnimationState) || current.IsName(step.AlternateAnimationState);
        var inNext = next.IsName(step.AnimationState) || next.IsName(step.AlternateAnimationState);

        if (inCurrent) inputDuration(weapon, current.Length);
        else if (inNext) inputDuration(weapon, next.Length);

        if (!inCurrent && !inNext)
        {
            if (!_hasReachedComboAnimation) return;
            if (_comboIndex > 0)
            {
                var previous = combo[_comboIndex - 1];
                if (current.IsName(previous.AnimationState) || current.IsName(previous.AlternateAnimationState) ||
                    next.IsName(previous.AnimationState) || next.IsName(previous.AlternateAnimationState))
                {
                    return;
                }
            }

            endCombo(weapon);
            return;
        }

        _hasReachedComboAnimation = true;
        if (_wantsToBreakCombo) return;

        if (inCurrent && !_hasStartedCurrentAttack && current.NormalizedTime > step.Start)
        {
            weapon.AttackBy(this, step, Forward);
            _hasStartedCurrentAttack = true;
        }

        if (!_wantsToAttack) return;
        if (_hasStartedCurrentAttack && _comboIndex + 1 < combo.Count)
        {
            _hasStartedCurrentAttack = false;
            _comboIndex++;
            animator.SetTrigger(s_continueCombo);
        }

        _wantsToAttack = false;
    }

    private void updateSingleAttack(Weapon weapon, Animator animator)
    {
        var attack = weapon.Attack;
        var current = animator.GetCurrentStateInfo(1);
        var next = animator.GetNextStateInfo(1);
        var inCurrent = current.IsName(attack.AnimationState);
        var inNext = next.IsName(attack.AnimationState);

        if (!inCurrent && !inNext)
        {
            _isDoingNonComboAttack = false;
            _hasStartedCurrentAttack = false;

            // The single attack counts as the combo's first step, so a one-step combo has nothing to continue with.
            if (isComboAvailable && _wantsToAttack && weapon.Combo!.Count > 1)
            {
                animator.SetTrigger(s_lateComboStart);
                _hasReachedComboAnimation = false;
                _isDoingCombo = true;
                _comboIndex = 1;
                _wantsToAttack = false;
            }
            else
            {
                weapon.FinishAttack();
            }

            return;
        }

        inputDuration(weapon, inCurrent ? current.Length : next.Length);

        if (inCurrent && !_hasStartedCurrentAttack && current.NormalizedTime > attack.Start)
        {
            weapon.AttackBy(this, attack, Forward);
            _hasStartedCurrentAttack = true;
        }

        if (_wantsToAttack && !_hasStartedCurrentAttack) _wantsToAttack = false;
    }

    /// <summary>A state without length (no clip) would make the window infinitely fast; it keeps the last rate.</summary>
    private static void inputDuration(Weapon weapon, float length)
    {
        if (length > 0f) weapon.InputDuration(length);
    }
}
