using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Runs its commands when a mover on its entity arrives ("OnFinishMove").</summary>
public sealed class OnArrive : Executable
{
    public void OnFinishMove(Entity? target)
    {
        Debug.Log("On Arrive workring");
        Execute(target);
    }
}
