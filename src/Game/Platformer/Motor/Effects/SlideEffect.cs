using Engine.Core;
using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

/// <summary>The slide effect's ribbon shows for as long as the effect lives.</summary>
public sealed class SlideEffect : Component
{
    protected override void OnEnable() => Entity.GetComponent<Trail>()?.Show();

    protected override void OnDisable() => Entity.GetComponent<Trail>()?.Hide();
}
