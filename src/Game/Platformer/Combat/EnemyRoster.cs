using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>The enabled enemies of a runtime (each adds itself when enabled and leaves when disabled or destroyed), for whoever looks over all of them each frame.</summary>
public sealed class EnemyRoster : RuntimeSystem
{
    public readonly List<AIController> Enabled = [];

    public static EnemyRoster Of(Runtime runtime) => runtime.GetSystem<EnemyRoster>() ?? runtime.AddSystem(new EnemyRoster());
}
