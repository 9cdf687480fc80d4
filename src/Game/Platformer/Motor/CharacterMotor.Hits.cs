using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

// Hits, knock-downs and death. The operations are here because a knocking dash and the registry
// already need them; the fall and get-hit state machines arrive with the combat work.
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

    /// <summary>Knock-down and standing-up progress (late frame update, step 9). Arrives with the combat work.</summary>
    internal void updateFall()
    {
    }

    /// <summary>The get-hit reaction (late frame update, step 11). Arrives with the combat work.</summary>
    internal void updateGettingHit()
    {
    }

    /// <summary>Attacks and combos, weapon and shield visibility (late frame update, step 12). Arrives with the combat work.</summary>
    internal void updateWeapons()
    {
    }
}
