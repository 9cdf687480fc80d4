using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Game.Platformer.Combat;
using Game.Platformer.Motor;

using Game.Game;

namespace Game.Platformer.Input;

/// <summary>
/// Turns the keyboard and the on-screen stick into the player motor's intents, every frame.
/// The keys and pad buttons of each intent are the player's bindings (<see cref="InputBindings"/>);
/// the pad's left stick moves too, and the action key runs the action the on-screen button would.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The action button's entity, shown only while an action is available.</summary>
    public Entity? ActionUI;

    /// <summary>The stick is deflected this frame (written by <see cref="TouchMovement"/>).</summary>
    public bool HasMovement;

    /// <summary>The stick's deflection, each axis −1, 0 or 1.</summary>
    public Vector2 Movement;

    protected override void Update()
    {
        Characters.MainPlayer = Characters.Get(Entity);
        var motor = GetComponent<CharacterMotor>();
        if (motor is null) return;

        // No key, pad or pointer reaches the player once the level has ended, while the game is
        // paused, or under a full-screen ad (whose own UI takes the pointer).
        if (GamePlayManager.BlocksPlayerInput(Runtime)) return;

        var hasAction = motor.Action is not null;
        if (ActionUI.IsAlive() && ActionUI.ActiveSelf != hasAction) ActionUI.SetActive(hasAction);

        if (motor.IsFalling)
        {
            motor.StandUp();
            return;
        }

        var input = Runtime.Input;
        var bindings = InputBindings.Of(Runtime);
        var stick = GamepadStick.Read(input);

        if (bindings.Pressed(input, PlayerAction.Attack) && !motor.IsHangingOnEdge) motor.InputAttack();

        if (bindings.Held(input, PlayerAction.Up) || (HasMovement && Movement.Y > 0.05f) || stick.Y > 0.5f) motor.InputClimb(1);
        if (bindings.Held(input, PlayerAction.Down) || (HasMovement && Movement.Y < -0.05f) || stick.Y < -0.5f) motor.InputClimb(-1);

        var mayTurn = !motor.IsHangingOnRope && (motor.IsOnWalkableSurface || !motor.IsGrounded);
        if (bindings.Held(input, PlayerAction.Left) || (HasMovement && Movement.X < -0.05f) || stick.X < -0.5f)
        {
            motor.InputMovement(-1);
            if (mayTurn) motor.Direction = CharacterDirection.Left;
        }

        if (bindings.Held(input, PlayerAction.Right) || (HasMovement && Movement.X > 0.05f) || stick.X > 0.5f)
        {
            motor.InputMovement(1);
            if (mayTurn) motor.Direction = CharacterDirection.Right;
        }

        if (bindings.Pressed(input, PlayerAction.Jump)) motor.InputJump();

        // Our addition beside the on-screen button: the action from its key or pad button.
        if (bindings.Pressed(input, PlayerAction.Action) && motor.Action is { } action) action.Execute(Entity);
    }
}

/// <summary>The pad's left stick as a digital direction (the d-pad and the buttons go through <see cref="InputBindings"/>).</summary>
public readonly record struct GamepadStick(float X, float Y)
{
    private const float DeadZone = 0.35f;

    public static GamepadStick Read(InputState input)
    {
        if (!input.GamepadConnected) return default;
        var x = input.GetGamepadAxis(GamepadAxis.LeftX);
        var y = -input.GetGamepadAxis(GamepadAxis.LeftY); // pads report up as negative
        return new GamepadStick(Digital(x), Digital(y));
    }

    private static float Digital(float v) => v > DeadZone ? 1 : v < -DeadZone ? -1 : 0;
}
