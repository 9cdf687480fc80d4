using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Input;

/// <summary>
/// The window's keyboard, mouse and first gamepad. raylib polls events at the end of each drawn
/// frame; a key that went down and up between two samples only shows in its key queue, which is
/// drained here so such a tap still counts as pressed. Touch points are not read: on a desktop
/// raylib reports the mouse as touch 0, and the mouse is already pointer -1.
/// Must be used on the window's thread.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, int Code)[] s_keys = BuildKeyTable();
    private static readonly Dictionary<int, Key> s_byCode = BuildCodeMap();

    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] s_pad =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
    ];

    public void Sample(InputState input, long frame)
    {
        foreach (var (key, code) in s_keys) input.SetKey(key, IsKeyDown((KeyboardKey)code));
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (s_byCode.TryGetValue(code, out var k)) input.TapKey(k);
        }

        while (GetCharPressed() != 0)
        {
            // Text entry is not used; keep the queue from filling.
        }

        input.SetMousePosition(GetMousePosition());

        for (var b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            input.SetMouseButton((MouseButton)b, IsMouseButtonDown(rb));
            if (IsMouseButtonPressed(rb)) input.TapMouseButton((MouseButton)b);
        }

        input.MouseWheel = GetMouseWheelMove();

        var pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (ours, theirs) in s_pad) input.SetGamepadButton(ours, pad && IsGamepadButtonDown(0, theirs));
        input.SetGamepadAxis(GamepadAxis.LeftX, pad ? GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0);
        input.SetGamepadAxis(GamepadAxis.LeftY, pad ? GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0);
        input.SetGamepadAxis(GamepadAxis.RightX, pad ? GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0);
        input.SetGamepadAxis(GamepadAxis.RightY, pad ? GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0);

        // Triggers rest at -1 in raylib; ours run from 0 (released) to 1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, pad ? (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, pad ? (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f : 0);
    }

    /// <summary>Our keys and their GLFW key codes (which raylib uses).</summary>
    private static (Key, int)[] BuildKeyTable()
    {
        var t = new List<(Key, int)>();
        for (var i = 0; i < 26; i++) t.Add((Key.A + i, 65 + i));
        for (var i = 0; i < 10; i++) t.Add((Key.Digit0 + i, 48 + i));
        for (var i = 0; i < 12; i++) t.Add((Key.F1 + i, 290 + i));
        t.AddRange(
        [
            (Key.Space, 32), (Key.Apostrophe, 39), (Key.Comma, 44), (Key.Minus, 45), (Key.Period, 46), (Key.Slash, 47),
            (Key.Semicolon, 59), (Key.Equals, 61), (Key.LeftBracket, 91), (Key.Backslash, 92), (Key.RightBracket, 93), (Key.Grave, 96),
            (Key.Escape, 256), (Key.Enter, 257), (Key.Tab, 258), (Key.Backspace, 259), (Key.Insert, 260), (Key.Delete, 261),
            (Key.Right, 262), (Key.Left, 263), (Key.Down, 264), (Key.Up, 265), (Key.PageUp, 266), (Key.PageDown, 267),
            (Key.Home, 268), (Key.End, 269), (Key.LeftShift, 340), (Key.LeftControl, 341), (Key.LeftAlt, 342),
            (Key.RightShift, 344), (Key.RightControl, 345), (Key.RightAlt, 346),
        ]);
        return [.. t];
    }

    private static Dictionary<int, Key> BuildCodeMap()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (k, c) in s_keys) d[c] = k;
        d[335] = Key.Enter; // the keypad's Enter
        return d;
    }

    /// <summary>The GLFW key code of one of our keys (tests of the table).</summary>
    internal static int CodeOf(Key key)
    {
        foreach (var (k, c) in s_keys)
        {
            if (k == key) return c;
        }

        return 0;
    }
}
