using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>A malformed input script: the file and line, and what was wrong.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input from a script, one event a line: <c>FRAME ACTION CONTROL</c>. ACTION is hold, release,
/// press (down this frame, up the next), tap (down and up within this frame, as a quick press between
/// two frames of a window reads), and for the pointer click X Y, down X Y, move X Y, up, tap X Y. Pad
/// buttons take hold, release and press with the names PadSouth, PadEast ... (<see cref="PadPrefix"/>);
/// <c>axis NAME VALUE</c> sets a stick or trigger axis (-1 to 1) until the next line for it. <c>away</c>
/// and <c>back</c> (nothing after them) are the window going to the background and coming back;
/// <c>size W H</c> is the screen (the window) taking that size.
/// <c>#</c> starts a comment. Frames count from 1, the first frame of the run.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Kind
    {
        Hold,
        Release,
        Press,
        Tap,
        PointerTap,
        Click,
        PointerDown,
        PointerMove,
        PointerUp,
        PadHold,
        PadRelease,
        PadPress,
        PadAxis,
        Away,
        Back,
        Size,
    }

    /// <summary>Pad buttons in scripts: "Pad" and the button's name (PadSouth, PadDpadLeft, PadStart ...).</summary>
    public const string PadPrefix = "Pad";

    private readonly record struct Event(long Frame, Kind Kind, Key Key, Vector2 Position, GamepadButton Button = default, GamepadAxis Axis = default);

    private readonly List<Event> _events;
    private readonly List<Key> _autoRelease = [];
    private readonly List<GamepadButton> _padAutoRelease = [];
    private int _next;
    private bool _padSeen;
    private bool _releasePointer;

    private readonly List<(long Frame, bool Away)> _focus = [];
    private readonly List<(long Frame, int Width, int Height)> _sizes = [];
    private int _nextFocus;
    private int _nextSize;

    private ScriptedInput(List<Event> events)
    {
        _events = events;
        foreach (var e in events)
        {
            if (e.Kind is Kind.Away or Kind.Back) _focus.Add((e.Frame, e.Kind == Kind.Away));
            if (e.Kind is Kind.Size) _sizes.Add((e.Frame, (int)e.Position.X, (int)e.Position.Y));
        }
    }

    /// <summary>The screen size the window takes as this frame begins, or null for no change. Frames are asked in order.</summary>
    public (int Width, int Height)? SizeAt(long frame)
    {
        (int, int)? size = null;
        while (_nextSize < _sizes.Count && _sizes[_nextSize].Frame <= frame)
        {
            var s = _sizes[_nextSize++];
            if (s.Frame == frame) size = (s.Width, s.Height);
        }

        return size;
    }

    /// <summary>
    /// Whether the window goes to the background (true) or comes back (false) as this frame begins,
    /// or null for neither: the host applies it before the frame, as a window does. Frames are asked in order.
    /// </summary>
    public bool? FocusChangeAt(long frame)
    {
        bool? change = null;
        while (_nextFocus < _focus.Count && _focus[_nextFocus].Frame <= frame)
        {
            var f = _focus[_nextFocus++];
            if (f.Frame == frame) change = f.Away;
        }

        return change;
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllLines(path), path);

    public static ScriptedInput Parse(IReadOnlyList<string> lines, string fileName)
    {
        var events = new List<Event>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            events.Add(ParseLine(parts, fileName, i + 1));
        }

        // Stable: events of one frame keep their order in the file.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Frame).ThenBy(x => x.i).Select(x => x.e).ToList();
        return new ScriptedInput(ordered);
    }

    private static Event ParseLine(string[] p, string file, int line)
    {
        InputScriptException Fail(string what) => new($"{file}:{line}: {what}");

        if (!long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            throw Fail($"expected a frame number (1 or more), found \"{p[0]}\"");
        }

        if (p.Length < 2) throw Fail("expected an action after the frame number");
        var action = p[1].ToLowerInvariant();
        switch (action)
        {
            case "hold" or "release" or "press" when p.Length == 3 && p[2].StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase):
                if (!Enum.TryParse<GamepadButton>(p[2].AsSpan(PadPrefix.Length), ignoreCase: true, out var button) || !Enum.IsDefined(button) ||
                    p[2].Contains(',') || int.TryParse(p[2].AsSpan(PadPrefix.Length), out _))
                {
                    throw Fail($"unknown pad button \"{p[2]}\" (expected a name such as PadSouth, PadEast, PadDpadLeft or PadStart)");
                }

                var padKind = action switch { "hold" => Kind.PadHold, "release" => Kind.PadRelease, _ => Kind.PadPress };
                return new Event(frame, padKind, Key.None, default, button);
            case "axis":
                if (p.Length != 4) throw Fail("\"axis\" takes a stick or trigger axis and a value, such as: axis LeftX -0.5");
                if (!Enum.TryParse<GamepadAxis>(p[2], ignoreCase: true, out var axis) || !Enum.IsDefined(axis) || int.TryParse(p[2], out _) || p[2].Contains(','))
                {
                    throw Fail($"unknown axis \"{p[2]}\" (expected LeftX, LeftY, RightX, RightY, LeftTrigger or RightTrigger)");
                }

                if (!float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value is >= -1f and <= 1f))
                {
                    throw Fail($"expected an axis value from -1 to 1, found \"{p[3]}\"");
                }

                return new Event(frame, Kind.PadAxis, Key.None, new Vector2(value, 0f), Axis: axis);
            case "hold" or "release" or "press" or "tap" when p.Length != 4:
                if (p.Length != 3) throw Fail($"\"{p[1]}\" takes one key name");

                // One key a line: the enum parser would also take "Left,Right" and merge the two into some other key.
                if (p[2].Contains(',')) throw Fail($"\"{p[2]}\" names more than one key; write one line per key");
                if (!Enum.TryParse<Key>(p[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(p[2], out _))
                {
                    throw Fail($"unknown key \"{p[2]}\" (expected a name such as Left, Space, Digit1, A or F1)");
                }

                var kind = action switch { "hold" => Kind.Hold, "release" => Kind.Release, "tap" => Kind.Tap, _ => Kind.Press };
                return new Event(frame, kind, key, default);
            case "click" or "down" or "move" or "tap":
                if (p.Length != 4) throw Fail($"\"{p[1]}\" takes the pixel position X Y");
                if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                {
                    throw Fail($"expected numbers for X and Y, found \"{p[2]}\" \"{p[3]}\"");
                }

                var k = action switch { "click" => Kind.Click, "down" => Kind.PointerDown, "tap" => Kind.PointerTap, _ => Kind.PointerMove };
                return new Event(frame, k, Key.None, new Vector2(x, y));
            case "size":
                if (p.Length != 4 || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                    !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 16 or > 16384 || h is < 16 or > 16384)
                {
                    throw Fail("\"size\" takes the screen's width and height in pixels, each from 16 to 16384");
                }

                return new Event(frame, Kind.Size, Key.None, new Vector2(w, h));
            case "away" or "back":
                if (p.Length != 2) throw Fail($"\"{p[1]}\" takes nothing after it");
                return new Event(frame, action == "away" ? Kind.Away : Kind.Back, Key.None, default);
            case "up":
                if (p.Length != 2) throw Fail("\"up\" takes nothing after it");
                return new Event(frame, Kind.PointerUp, Key.None, default);
            default:
                throw Fail($"unknown action \"{p[1]}\" (expected hold, release, press, tap, click, down, move, up, axis, away, back or size)");
        }
    }

    public void Sample(InputState input, long frame)
    {
        SampleEvents(input, frame);

        // A script plays a pad from its first pad line on; until then, as before, there is none.
        if (_padSeen) input.GamepadConnected = true;
    }

    private void SampleEvents(InputState input, long frame)
    {
        foreach (var key in _autoRelease) input.SetKey(key, false);
        _autoRelease.Clear();
        foreach (var button in _padAutoRelease) input.SetGamepadButton(button, false);
        _padAutoRelease.Clear();
        if (_releasePointer)
        {
            input.SetMouseButton(MouseButton.Left, false);
            _releasePointer = false;
        }

        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            if (e.Frame < frame) continue;
            if (e.Kind >= Kind.PadHold) _padSeen = true;
            switch (e.Kind)
            {
                case Kind.Hold: input.SetKey(e.Key, true); break;
                case Kind.Release: input.SetKey(e.Key, false); break;
                case Kind.Press:
                    input.SetKey(e.Key, true);
                    _autoRelease.Add(e.Key);
                    break;
                case Kind.Tap: input.TapKey(e.Key); break;
                case Kind.Click:
                    input.SetMousePosition(e.Position);
                    input.SetMouseButton(MouseButton.Left, true);
                    _releasePointer = true;
                    break;
                case Kind.PointerDown:
                    input.SetMousePosition(e.Position);
                    input.SetMouseButton(MouseButton.Left, true);
                    break;
                case Kind.PointerMove: input.SetMousePosition(e.Position); break;
                case Kind.PointerTap:
                    input.SetMousePosition(e.Position);
                    input.TapMouseButton(MouseButton.Left);
                    break;
                case Kind.PointerUp: input.SetMouseButton(MouseButton.Left, false); break;
                case Kind.PadHold: input.SetGamepadButton(e.Button, true); break;
                case Kind.PadRelease: input.SetGamepadButton(e.Button, false); break;
                case Kind.PadPress:
                    input.SetGamepadButton(e.Button, true);
                    _padAutoRelease.Add(e.Button);
                    break;
                case Kind.PadAxis: input.SetGamepadAxis(e.Axis, e.Position.X); break;
            }
        }
    }
}
