namespace Game.Platformer.Motor;

// Body inverse kinematics: after the animation has posed the character, the hands reach for what it holds.
public sealed partial class CharacterMotor
{
    /// <summary>Body inverse kinematics (late frame update, after the animation parameters).</summary>
    internal void updateIK(float dt)
    {
    }
}
