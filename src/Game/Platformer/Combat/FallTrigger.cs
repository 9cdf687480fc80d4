using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A volume that knocks characters over for good (they need to stand up), without damage. On a
/// character (or its child) it belongs to that character: it never fells its owner, and does
/// nothing while the owner is down.
/// </summary>
public sealed class FallTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) => fell(other.Entity);

    protected override void OnTriggerStay(Collider other) => fell(other.Entity);

    private void fell(Entity? e)
    {
        if (e is null) return;
        var parent = Transform.Parent?.Entity;
        var owner = Entity.GetComponent<CharacterMotor>() ?? parent?.GetComponent<CharacterMotor>();
        if (owner is not null && owner.IsFalling) return;
        if (e == Entity || e == parent) return;

        if (e.GetComponent<CharacterMotor>() is { CanBeMadeToFall: true } motor) motor.KnockOut(false);
    }
}
