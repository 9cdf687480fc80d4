using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Scripting;

/// <summary>
/// An action volume: it does not run on contact. A character that enters it lists it on its
/// motor; the action button then runs it for that character while its conditions hold.
/// </summary>
public sealed class OnAction : Executable
{
    protected override void OnTriggerEnter(Collider other) => other.Entity.GetComponent<CharacterMotor>()?.EnterAction(this);

    protected override void OnTriggerExit(Collider other) => other.Entity.GetComponent<CharacterMotor>()?.LeaveAction(this);
}
