using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A hazard: a weapon without a window, hit list or facing test. It strikes every character in
/// its volume on entering and on every physics step after, for as long as they stay.
/// </summary>
public sealed class HurdleWeapon : Weapon
{
    internal override void TryHit(Entity? target, bool report = true)
    {
        var motor = target.IsAlive() ? target!.GetComponent<CharacterMotor>() : null;
        if (motor is null) return;
        Deliver(motor);
    }
}
