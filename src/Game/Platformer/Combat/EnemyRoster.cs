using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>The enabled enemies of a runtime, for whoever needs to look over all of them each frame.</summary>
public sealed class EnemyRoster : RuntimeSystem
{
    public readonly List<AIController> Enabled = [];

    public static EnemyRoster Of(Runtime runtime) => runtime.GetSystem<EnemyRoster>() ?? runtime.AddSystem(new EnemyRoster());

    protected override void SceneUnloading() => Enabled.Clear();
}
