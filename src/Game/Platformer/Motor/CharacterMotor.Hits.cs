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

    /// <summary>Attacks and combos, weapon and shield visibility (late frame update, step 12). Arrives with the combat work.</summary>
    internal void updateWeapons()
    {
    }
}
