using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>
/// Base of the trigger components: when one fires for an entity whose conditions hold, it runs
/// its command list as a timed routine of its own. Each firing starts a separate routine.
/// </summary>
public abstract class Executable : Component
{
    public bool AnyCondition;
    public List<ConditionDesc> Conditions = [];
    public List<CommandDesc> Commands = [];

    public bool IsValid(Entity? target) => Validator.Validate(Entity, target, Conditions, AnyCondition);

    public void Execute(Entity? target)
    {
        if (IsValid(target)) StartCoroutine(Executor.Run(Entity, target, Commands));
    }
}
