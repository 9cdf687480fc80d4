using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of the collider components; trigger hooks receive the other side's collider.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool IsTrigger;
}
