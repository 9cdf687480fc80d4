using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>
/// An enemy's brain. Only the type the character registry refers to is here; the behaviour
/// arrives with the enemy AI work.
/// </summary>
public sealed class AIController : Component
{
}
