namespace Game.Platformer.Scripting;

/// <summary>Runs its commands, for nobody, when its entity dies ("Die").</summary>
public sealed class OnDeath : Executable
{
    public void Die() => Execute(null);
}
