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
/// A gamepad drives the same intents through <see cref="GamepadIntents"/>, beside the keys, and
/// E (or the pad's north button) runs the action the on-screen action button would.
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
        var pad = GamepadIntents.Read(input);

        if ((input.GetKeyDown(Key.Digit1) || pad.Attack) && !motor.IsHangingOnEdge) motor.InputAttack();

        if (input.GetKey(Key.Up) || (HasMovement && Movement.Y > 0.05f) || pad.Y > 0.5f) motor.InputClimb(1);
        if (input.GetKey(Key.Down) || (HasMovement && Movement.Y < -0.05f) || pad.Y < -0.5f) motor.InputClimb(-1);

        var mayTurn = !motor.IsHangingOnRope && (motor.IsOnWalkableSurface || !motor.IsGrounded);
        if (input.GetKey(Key.Left) || (HasMovement && Movement.X < -0.05f) || pad.X < -0.5f)
        {
            motor.InputMovement(-1);
            if (mayTurn) motor.Direction = CharacterDirection.Left;
        }

        if (input.GetKey(Key.Right) || (HasMovement && Movement.X > 0.05f) || pad.X > 0.5f)
        {
            motor.InputMovement(1);
            if (mayTurn) motor.Direction = CharacterDirection.Right;
        }

        if (input.GetKeyDown(Key.Space) || pad.Jump) motor.InputJump();

        // Our addition beside the on-screen button: the action from the keyboard (E) or a pad.
        if ((pad.Action || input.GetKeyDown(Key.E)) && motor.Action is { } action) action.Execute(Entity);
    }
}

/// <summary>
/// What a gamepad asks for this frame: the left stick or the d-pad as a digital direction, the
/// south button to jump, west to attack, north for the action.
/// </summary>
public readonly record struct GamepadIntents(float X, float Y, bool Jump, bool Attack, bool Action)
{
    private const float StickDeadZone = 0.35f;

    public static GamepadIntents Read(InputState input)
    {
        if (!input.GamepadConnected) return default;
        var x = input.GetGamepadAxis(GamepadAxis.LeftX);
        var y = -input.GetGamepadAxis(GamepadAxis.LeftY); // pads report up as negative
        var dx = (input.GetGamepadButton(GamepadButton.DpadRight) ? 1 : 0) - (input.GetGamepadButton(GamepadButton.DpadLeft) ? 1 : 0);
        var dy = (input.GetGamepadButton(GamepadButton.DpadUp) ? 1 : 0) - (input.GetGamepadButton(GamepadButton.DpadDown) ? 1 : 0);
        return new GamepadIntents(
            dx != 0 ? dx : Digital(x),
            dy != 0 ? dy : Digital(y),
            input.GetGamepadButtonDown(GamepadButton.South),
            input.GetGamepadButtonDown(GamepadButton.West),
            input.GetGamepadButtonDown(GamepadButton.North));
    }

    private static float Digital(float v) => v > StickDeadZone ? 1 : v < -StickDeadZone ? -1 : 0;
}
