/*
 * Forwards a pointer press to the motor's `InputJump`, dropping it when the motor is not alive or
 * input is blocked.
 */
using Engine.Core;
using Engine.UI;
using Game.Platformer.Motor;

using Game.Game;

namespace Game.Platformer.Input;

/// <summary>The on-screen jump button.</summary>
public sealed class TouchJump : Component
{
    public CharacterMotor? Motor;

    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (Motor.IsAlive() && !GamePlayManager.BlocksPlayerInput(Runtime)) Motor.InputJump();
    }
}
