using Engine.Physics;

namespace Game.Platformer.Scripting;

/// <summary>Runs its commands for whatever enters its trigger volume.</summary>
public sealed class OnEnter : Executable
{
    protected override void OnTriggerEnter(Collider other) => Execute(other.Entity);
}
