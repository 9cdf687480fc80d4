/*
 * Holds one frame's input and answers whether a control is held, just pressed or just released.
 * BeginFrame moves the current state into the "was" arrays, clears what lasts a single frame, then
 * lets the source write new state through the setters. The getters compare the two sets of arrays,
 * so presses and releases are worked out on reading and stay the same until the next BeginFrame or
 * setter call. The static Input class forwards its reads to the current runtime's InputState.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>Where a frame's raw input comes from: the window, or a script in headless runs.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state into <paramref name="input"/> (keys down, taps, pointer).</summary>
    void Sample(InputState input, long frame);
}

/// <summary>
/// Keys held, pressed and released this frame, the mouse (pointer -1), touches and gamepads.
/// Screen positions are pixels from the top-left corner of the (virtual) screen.
/// </summary>
public sealed class InputState
{
    public const int MousePointerId = -1;
    /// <summary>
    /// Arrays are indexed by the key's numeric value, so this holds only while Grave has the
    /// highest value in Key.
    /// </summary>
    private const int KeyCount = (int)Key.Grave + 1;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    /// <summary>
    /// Marks a press and release that both fell between two samples, which comparing _down with
    /// _wasDown can't show.
    /// </summary>
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseWas = new bool[3];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _pad = new bool[12];
    private readonly bool[] _padWas = new bool[12];
    private readonly float[] _axes = new float[6];
    private Vector2 _mouseLast;
    /// <summary>
    /// False until the first BeginFrame has stored a position to measure movement from.
    /// </summary>
    private bool _mouseSeen;

    public InputState(IInputSource? source = null) => Source = source;

    /// <summary>
    /// May be null, in which case BeginFrame samples nothing. Replacing it leaves held keys,
    /// buttons and axes as they are until something sets them again.
    /// </summary>
    public IInputSource? Source { get; set; }

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Touches of a touch screen (none on a desktop without one).</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>
    /// One list reused for every frame: a reference kept from Touches shows the next frame's
    /// contents after BeginFrame.
    /// </summary>
    private readonly List<Touch> _touches = [];

    /// <summary>
    /// Held state carries over, so a source must report releases. A key set down in frame 10 and
    /// left alone gives GetKeyDown in frame 10 only, while GetKey stays true until SetKey passes
    /// false.
    /// </summary>
    internal void BeginFrame(long frame)
    {
        // The copies must come before Sample; after it, both arrays would match and no press or
        // release would show.
        Array.Copy(_down, _wasDown, KeyCount);
        Array.Clear(_tapped);
        Array.Copy(_mouse, _mouseWas, _mouse.Length);
        Array.Clear(_mouseTapped);
        Array.Copy(_pad, _padWas, _pad.Length);
        // The wheel and touches last one frame and are cleared before sampling, so what the source
        // writes survives for the readers.
        MouseWheel = 0;
        _touches.Clear();
        Source?.Sample(this, frame);
        // On the first frame a pointer at (640, 360) would otherwise count as having moved there
        // from (0, 0).
        MouseDelta = _mouseSeen ? MousePosition - _mouseLast : Vector2.Zero;
        _mouseLast = MousePosition;
        _mouseSeen = true;
    }

    // ---- written by sources ----

    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>A key that went down and up within the frame still counts as pressed this frame.</summary>
    public void TapKey(Key key) => _tapped[(int)key] = true;

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    public void TapMouseButton(MouseButton button) => _mouseTapped[(int)button] = true;

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    /// <summary>
    /// Limits the axis to -1 to 1, so 1.5 is stored as 1; the value then stays until it is set
    /// again.
    /// </summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void AddTouch(Touch touch) => _touches.Add(touch);

    // ---- read by components ----

    public bool GetKey(Key key) => _down[(int)key];

    /// <summary>
    /// A tap counts as a press even if the key is already held.
    /// </summary>
    public bool GetKeyDown(Key key) => (_down[(int)key] && !_wasDown[(int)key]) || _tapped[(int)key];

    /// <summary>
    /// A tap on a key that isn't held reports down and up in the same frame, while GetKey stays
    /// false. If the key is held after the sample, the tap gives no release.
    /// </summary>
    public bool GetKeyUp(Key key) => (!_down[(int)key] && _wasDown[(int)key]) || (_tapped[(int)key] && !_down[(int)key]);

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => (_mouse[(int)b] && !_mouseWas[(int)b]) || _mouseTapped[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => (!_mouse[(int)b] && _mouseWas[(int)b]) || (_mouseTapped[(int)b] && !_mouse[(int)b]);

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];

    /// <summary>
    /// Gamepad buttons have no tap flag, so a press shows only if the button is still down when
    /// sampled.
    /// </summary>
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_padWas[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => !_pad[(int)b] && _padWas[(int)b];

    /// <summary>Touches as a count and by index, without enumerating.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>
    /// The index runs from 0 to TouchCount - 1; anything else throws.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    public float GetGamepadAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>
    /// True only in a frame where a key goes down or is tapped, not while one is held. The scan
    /// starts at 1, leaving out the key with value 0, and ignores mouse and gamepad buttons.
    /// </summary>
    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < KeyCount; i++)
            {
                if (GetKeyDown((Key)i)) return true;
            }

            return false;
        }
    }
}

/// <summary>
/// Delta and Phase are kept as the source supplies them; InputState doesn't derive them from
/// earlier frames.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>The running game's input, as components read it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every read, so callers follow whichever runtime is current instead of holding
    /// on to an earlier one's input.
    /// </summary>
    private static InputState S => Core.Runtime.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);

    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);

    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);

    public static Vector2 MousePosition => S.MousePosition;

    public static Vector2 MouseDelta => S.MouseDelta;

    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);

    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);

    public static bool GetGamepadButtonUp(GamepadButton b) => S.GetGamepadButtonUp(b);

    public static bool GamepadConnected => S.GamepadConnected;

    public static float MouseWheel => S.MouseWheel;

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static bool AnyKeyDown => S.AnyKeyDown;

    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
}
