using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Writes the input of a run as it is played, in the scripted-input format, so <c>--input</c> plays it
/// back: keys going down and up (<c>hold</c>, <c>release</c>; a key down and up within one frame is a
/// <c>tap</c>), and the left mouse button with its position (<c>down X Y</c>, <c>move X Y</c> while it
/// is held, <c>up</c>; down and up within one frame is a <c>tap X Y</c>), and the gamepad's buttons
/// (<c>hold PadSouth</c> ...) and axes (<c>axis LeftX -0.5</c>), and the window going to the background
/// and back (<c>away</c>, <c>back</c>), which pauses the game, and the screen's size (<c>size W H</c>, on
/// the first frame and whenever the window is resized). Frame numbers are the
/// run's own, from 1. It wraps the source the run reads (the window, or a script) and changes nothing
/// of what that source gives. Lines are flushed at the end of every frame that wrote one, so a run that
/// stops early still leaves its input behind. Frames without a change write and allocate nothing.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private const int KeyCount = (int)Key.Grave + 1;

    private static readonly string[] s_names = KeyNames();
    private static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();
    private static readonly string[] s_buttonNames = Array.ConvertAll(s_buttons, b => ScriptedInput.PadPrefix + b);
    private static readonly GamepadAxis[] s_axes = Enum.GetValues<GamepadAxis>();
    private static readonly string[] s_axisNames = Array.ConvertAll(s_axes, a => a.ToString());

    private readonly TextWriter _writer;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly char[] _line = new char[96];
    private readonly bool[] _pad = new bool[s_buttons.Length];
    private readonly float[] _axis = new float[s_axes.Length];
    private readonly Func<bool>? _away;
    private readonly Func<(int Width, int Height)>? _screen;
    private (int Width, int Height) _size;
    private bool _wasAway;
    private bool _pointerDown;
    private Vector2 _pointer;
    private bool _disposed;

    /// <param name="inner">What the run reads; null for a run without input (its recording stays empty).</param>
    /// <param name="writer">Receives the script; owned and closed by the recorder.</param>
    /// <param name="header">Comment lines written first (what was recorded, with which options).</param>
    /// <param name="away">Whether the window is in the background (unfocused, minimised), which pauses the game.</param>
    /// <param name="screen">The screen's size, written on the first frame and whenever it changes.</param>
    public InputRecorder(IInputSource? inner, TextWriter writer, IEnumerable<string>? header = null, Func<bool>? away = null,
        Func<(int Width, int Height)>? screen = null)
    {
        Inner = inner;
        _away = away;
        _screen = screen;
        _writer = writer;
        foreach (var h in header ?? []) _writer.WriteLine("# " + h);
        _writer.Flush();
    }

    public IInputSource? Inner { get; }

    public void Sample(InputState input, long frame)
    {
        Inner?.Sample(input, frame);
        var wrote = false;
        if (_screen?.Invoke() is { } size && size != _size)
        {
            _size = size;
            var n = Begin(frame, "size");
            size.Width.TryFormat(_line.AsSpan(n + 1), out var w, default, CultureInfo.InvariantCulture);
            _line[n] = ' ';
            n += w + 1;
            _line[n++] = ' ';
            size.Height.TryFormat(_line.AsSpan(n), out w, default, CultureInfo.InvariantCulture);
            End(n + w);
            wrote = true;
        }

        if (_away is not null && _away() != _wasAway)
        {
            _wasAway = !_wasAway;
            var n = Begin(frame, _wasAway ? "away" : "back");
            End(n);
            wrote = true;
        }

        for (var i = 1; i < KeyCount; i++)
        {
            var key = (Key)i;
            var down = input.GetKey(key);
            if (down != _down[i])
            {
                _down[i] = down;
                Write(frame, down ? "hold" : "release", key);
                wrote = true;
            }
            else if (!down && input.GetKeyDown(key))
            {
                // Down and up again between two samples: seen as pressed this frame only.
                Write(frame, "tap", key);
                wrote = true;
            }
        }

        for (var i = 0; i < s_buttons.Length; i++)
        {
            var down = input.GetGamepadButton(s_buttons[i]);
            if (down == _pad[i]) continue;
            _pad[i] = down;
            Write(frame, down ? "hold" : "release", s_buttonNames[i]);
            wrote = true;
        }

        for (var i = 0; i < s_axes.Length; i++)
        {
            var value = input.GetGamepadAxis(s_axes[i]);
            if (value == _axis[i]) continue;
            _axis[i] = value;
            var n = Begin(frame, "axis");
            n += Append(n, s_axisNames[i]);
            _line[n++] = ' ';
            value.TryFormat(_line.AsSpan(n), out var w, "R", CultureInfo.InvariantCulture);
            End(n + w);
            wrote = true;
        }

        var button = input.GetMouseButton(MouseButton.Left);
        var position = input.MousePosition;
        if (button && !_pointerDown)
        {
            WritePointer(frame, "down", position);
            wrote = true;
        }
        else if (button && position != _pointer)
        {
            WritePointer(frame, "move", position);
            wrote = true;
        }
        else if (!button && _pointerDown)
        {
            WritePointer(frame, "up", null);
            wrote = true;
        }
        else if (!button && input.GetMouseButtonDown(MouseButton.Left))
        {
            WritePointer(frame, "tap", position);
            wrote = true;
        }

        _pointerDown = button;
        _pointer = position;
        if (wrote) Flush();
    }

    private void Write(long frame, string action, Key key) => Write(frame, action, s_names[(int)key]);

    private void Write(long frame, string action, string control)
    {
        var n = Begin(frame, action);
        n += Append(n, control);
        End(n);
    }

    private void WritePointer(long frame, string action, Vector2? position)
    {
        var n = Begin(frame, action);
        if (position is { } p)
        {
            // The shortest text that reads back as the same float.
            _line[n++] = ' ';
            p.X.TryFormat(_line.AsSpan(n), out var w, "R", CultureInfo.InvariantCulture);
            n += w;
            _line[n++] = ' ';
            p.Y.TryFormat(_line.AsSpan(n), out w, "R", CultureInfo.InvariantCulture);
            n += w;
        }

        End(n);
    }

    private int Begin(long frame, string action)
    {
        frame.TryFormat(_line, out var n, default, CultureInfo.InvariantCulture);
        _line[n++] = ' ';
        action.AsSpan().CopyTo(_line.AsSpan(n));
        return n + action.Length;
    }

    private int Append(int at, string text)
    {
        _line[at] = ' ';
        text.AsSpan().CopyTo(_line.AsSpan(at + 1));
        return text.Length + 1;
    }

    private void End(int length) => _writer.WriteLine(_line.AsSpan(0, length));

    private static string[] KeyNames()
    {
        var names = new string[KeyCount];
        foreach (var key in Enum.GetValues<Key>()) names[(int)key] = key.ToString();
        return names;
    }

    private void Flush()
    {
        try
        {
            _writer.Flush();
        }
        catch (IOException)
        {
            // A full disk ends the recording's growth, not the game.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
