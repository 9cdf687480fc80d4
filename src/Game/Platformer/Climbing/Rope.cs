using Engine.Core;

namespace Game.Platformer.Climbing;

/// <summary>
/// One segment of a swinging rope. Only the type the motor refers to is here; catching,
/// swinging and climbing arrive with the rope work.
/// </summary>
public sealed class Rope : Component
{
}
