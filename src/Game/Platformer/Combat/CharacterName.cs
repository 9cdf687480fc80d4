using Engine.Core;

namespace Game.Platformer.Combat;

/// <summary>The name a character's health bar shows in place of its entity's name.</summary>
public sealed class CharacterName : Component
{
    public new string Name = "";
}
