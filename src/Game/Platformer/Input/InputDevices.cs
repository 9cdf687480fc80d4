using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Platformer.Input;

/// <summary>What the player last used to play: nothing yet, the pointer (mouse or touch), the keyboard or a pad.</summary>
public enum InputDevice
{
    None,
    Pointer,
    Keyboard,
    Pad,
}

/// <summary>
/// Follows which input the player used last, across scenes, so the screen can show the on-screen
/// controls for the pointer and key prompts for the keyboard or a pad. A press of the mouse
/// button on the play area (not on a shown button or panel) or a new touch counts for the pointer;
/// a key going down for the keyboard; a pad button going down, or its left stick pushed past half
/// way, for the pad.
/// </summary>
public sealed class InputDevices : RuntimeSystem
{
    private const float StickThreshold = 0.5f;

    public InputDevice Last { get; set; }

    /// <summary>A touch has been seen: this is a touch device.</summary>
    public bool TouchSeen { get; private set; }

    public static InputDevice LastOf(Runtime runtime) => runtime.GetSystem<InputDevices>()?.Last ?? InputDevice.None;

    protected override void BeginFrame()
    {
        var input = Runtime.Input;
        if (input.AnyKeyDown) Last = InputDevice.Keyboard;
        if (input.GamepadConnected && PadUsed(input)) Last = InputDevice.Pad;
        // A click on a menu or HUD button is not a sign of playing by the pointer; one on the play area is.
        if (input.GetMouseButtonDown(MouseButton.Left) && !(Runtime.GetSystem<UiSystem>()?.IsPointerOverUI(InputState.MousePointerId) ?? false))
        {
            Last = InputDevice.Pointer;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != PointerPhase.Began) continue;
            Last = InputDevice.Pointer;
            TouchSeen = true;
        }
    }

    private static bool PadUsed(InputState input)
    {
        for (var b = GamepadButton.South; b <= GamepadButton.Select; b++)
        {
            if (input.GetGamepadButtonDown(b)) return true;
        }

        return MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftX)) > StickThreshold || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftY)) > StickThreshold;
    }
}
