using Engine.Physics;

namespace Game.Platformer.Scripting;

/// <summary>Runs its commands for whatever leaves its trigger volume.</summary>
public sealed class OnLeave : Executable
{
    protected override void OnTriggerExit(Collider other) => Execute(other.Entity);
}
