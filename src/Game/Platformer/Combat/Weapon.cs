using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>
/// A character's weapon. Only the type the motor refers to is here; attacks, combos and hit
/// windows arrive with the combat work.
/// </summary>
public sealed class Weapon : Component
{
}
