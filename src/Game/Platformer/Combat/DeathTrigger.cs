using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Combat;

/// <summary>A volume that kills whatever enters it.</summary>
public sealed class DeathTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) => other.Entity.SendMessage("Die");
}
