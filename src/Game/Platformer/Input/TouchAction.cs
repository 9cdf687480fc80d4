using Engine.Core;
using Engine.UI;
using Game.Platformer.Motor;

using Game.Game;

namespace Game.Platformer.Input;

/// <summary>The on-screen action button: runs the action the player stands in, if its conditions hold.</summary>
public sealed class TouchAction : Component
{
    public CharacterMotor? Motor;

    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (Motor.IsAlive() && !GamePlayManager.BlocksPlayerInput(Runtime) && Motor.Action is { } action) action.Execute(Motor.Entity);
    }
}
