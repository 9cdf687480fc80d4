namespace Game.Platformer.Motor;

/// <summary>Which way a character faces along its path.</summary>
public enum CharacterDirection
{
    Right = 0,
    Left = 1,
}
