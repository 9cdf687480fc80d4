using System.Numerics;
using Engine.Input;

namespace Tests.Shared;

/// <summary>
/// Input a test writes for the next frame: keys and pad buttons pressed for one frame, keys held,
/// the mouse. Menu tests drive the keyboard and the pad through it.
/// </summary>
public sealed class TestHands : IInputSource
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private readonly List<Key> _taps = [];
    private readonly List<GamepadButton> _pads = [];
    private readonly List<GamepadButton> _padsUp = [];

    public HashSet<Key> Held { get; } = [];

    public Vector2 Mouse { get; set; }

    public bool MouseDown { get; set; }

    public void Tap(Key k) => _taps.Add(k);

    public void Pad(GamepadButton b) => _pads.Add(b);

    public void Sample(InputState input, long frame)
    {
        input.GamepadConnected = true;
        foreach (var b in _padsUp) input.SetGamepadButton(b, false);
        _padsUp.Clear();
        foreach (var k in _taps) input.TapKey(k);
        _taps.Clear();
        foreach (var b in _pads)
        {
            input.SetGamepadButton(b, true);
            _padsUp.Add(b);
        }

        _pads.Clear();
        foreach (var k in s_keys) input.SetKey(k, Held.Contains(k));
        input.SetMousePosition(Mouse);
        input.SetMouseButton(MouseButton.Left, MouseDown);
    }

    /// <summary>A menu control by name ("Up", "Down", "Left", "Right", "Enter", "Escape") on the keyboard or the pad.</summary>
    public void Press(string control, bool pad)
    {
        if (!pad)
        {
            Tap(Enum.Parse<Key>(control));
            return;
        }

        Pad(control switch
        {
            "Up" => GamepadButton.DpadUp,
            "Down" => GamepadButton.DpadDown,
            "Left" => GamepadButton.DpadLeft,
            "Right" => GamepadButton.DpadRight,
            "Enter" => GamepadButton.South,
            "Escape" => GamepadButton.East,
            _ => throw new ArgumentException($"no pad control for {control}", nameof(control)),
        });
    }
}
