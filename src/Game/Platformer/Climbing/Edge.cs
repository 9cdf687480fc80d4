using Engine.Core;

namespace Game.Platformer.Climbing;

/// <summary>
/// A ledge that characters hang from. Only what the motor already names is here; grabbing,
/// hanging and climbing arrive with the ledge work.
/// </summary>
public sealed class Edge : Component
{
    /// <summary>The y of the ledge's top.</summary>
    public float Top => Transform.Position.Y;
}
