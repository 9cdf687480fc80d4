using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>Puts a character on a numbered side; characters on the same side are friends.</summary>
public sealed class CharacterSide : Component
{
    public int Side;
}
