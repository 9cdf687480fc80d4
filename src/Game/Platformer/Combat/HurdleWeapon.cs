using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A hazard: a weapon without a window, hit list or facing test. It strikes every character in
/// its volume on entering and on every physics step after, for as long as they stay, with its
/// authored <see cref="Weapon.Attack"/> (or the attack it was last armed with).
/// </summary>
public sealed class HurdleWeapon : Weapon
{
    internal override void TryHit(Entity? target, bool report = true)
    {
        var motor = target.IsAlive() ? target!.GetComponent<CharacterMotor>() : null;
        if (motor is null) return;
        if (_hasAttack) Deliver(motor);
        else Deliver(motor, in Attack);
    }
}
