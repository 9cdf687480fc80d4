using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// The registry's record of one character: its entity, motor, AI controller and side, with the
/// side test and the on-screen sight tests. Copied freely; it holds references only.
/// </summary>
public partial struct Character
{
    /// <summary>The character's entity (may be missing or destroyed).</summary>
    public Entity? Object;

    public CharacterMotor? Motor;

    /// <summary>Missing for the player.</summary>
    public AIController? AI;

    /// <summary>From <see cref="CharacterSide"/>; 0 when there is none.</summary>
    public int Side;

    /// <summary>The entity carries a <see cref="CharacterSide"/>.</summary>
    public bool HasSide;

    /// <summary>Friends: the same side number when both have one, else both AI-driven or both not.</summary>
    public readonly bool IsSameSide(Character other)
    {
        if (HasSide && other.HasSide) return Side == other.Side;
        return (AI is not null) == (other.AI is not null);
    }
}
