using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>A selectable of a shown scope with its rectangle, in drawing order.</summary>
internal readonly record struct FocusEntry(Selectable Selectable, Rect Rect, int Scope);

/// <summary>
/// Keyboard and pad navigation. The top active <see cref="FocusScope"/> (the last one drawn) owns
/// the navigation keys: Up, Down, Left, Right (the d-pad, the left stick; held, they repeat) move
/// its focus, Enter (the pad's south button) submits the focused selectable, Escape (the east
/// button) goes back. The focus shows as a two-tone ring around the element, which also grows a
/// little and takes its highlighted tint. A pointer press hides the focus (the player is on the
/// mouse or a touch screen) and moves it to the pressed selectable; the next navigation key shows
/// it again where it is, without moving it. Mouse movement alone never moves the focus. With no
/// scope shown nothing here reacts to keys.
/// </summary>
public sealed partial class UiSystem
{
    private const float FocusGrowth = 1.06f;
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.12f;

    private static readonly Color RingOuter = new(0.07f, 0.05f, 0.03f, 0.85f);
    private static readonly Color RingInner = new(1f, 0.96f, 0.82f, 1f);

    private readonly List<FocusScope> _scopes = [];
    private readonly List<FocusEntry> _selectables = [];
    private FocusScope? _top;
    private Selectable? _shownFocus;
    private Rect _focusRect;
    private float _focusScale = 1f;
    private bool _focusRectValid;
    private bool _pointerMode;
    private int _heldDirection = -1;
    private int _stickLast = -1;
    private float _heldFor;
    private float _sinceRepeat;
    private long _backFrame = -1;

    /// <summary>The scope that takes the navigation keys now, if a menu or panel is shown.</summary>
    public FocusScope? TopScope => _scopes.Count > 0 ? _scopes[^1] : null;

    /// <summary>The focused selectable of the top scope (shown or not).</summary>
    public Selectable? Focused => _top?.Focused;

    /// <summary>False while the player is on the pointer: the focus is kept but not drawn.</summary>
    public bool IsFocusShown => _shownFocus is not null;

    /// <summary>
    /// True in the frame Escape or the east button went back in a scope, so game code that also
    /// listens to Escape (the pause) leaves that press alone.
    /// </summary>
    public bool BackTakenThisFrame => _backFrame == Runtime.Clock.FrameCount;

    /// <summary>
    /// Set while a widget reads the keys and buttons itself (a binding row waiting for the key to
    /// bind): the navigation keys then neither move the focus, nor submit, nor go back.
    /// </summary>
    public bool NavigationHeld { get; set; }

    /// <summary>
    /// Moves the focus of the top scope to <paramref name="target"/> when it belongs to it (a
    /// panel just shown counts: the layout is brought up to date first).
    /// </summary>
    public void Focus(Selectable target)
    {
        Layout(force: true);
        var top = TopScope;
        if (top is not null && InScope(target, _scopes.Count - 1)) top.Focused = target;
        Refresh();
    }

    private void Navigate(InputState input)
    {
        // The stick's direction is followed in play too, so a stick already pushed when a panel
        // comes up does not move the focus: only a new push does, as with the keys.
        var stick = StickDirection(input);
        var stickEdge = stick >= 0 && stick != _stickLast ? stick : -1;
        _stickLast = stick;
        var top = TopScope;
        if (top != _top)
        {
            _top = top;
            _heldDirection = -1;
        }

        if (top is null)
        {
            ShowFocus(null);
            return;
        }

        if (NavigationHeld) return;

        EnsureFocus(top);
        var direction = ReadDirection(input, stickEdge);
        var submit = input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South);
        var back = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        if ((direction >= 0 || submit) && _pointerMode)
        {
            _pointerMode = false; // the first key shows where the focus is
        }
        else if (direction >= 0 && top.Focused is { } from)
        {
            var step = direction == (int)MoveDirection.Left ? -1 : direction == (int)MoveDirection.Right ? 1 : 0;
            if (step == 0 || !from.Adjust(step))
            {
                var to = Find(from, (MoveDirection)direction);
                if (to is not null) top.Focused = to;
            }
        }
        else if (submit && top.Focused is { } pressed)
        {
            Refresh();
            pressed.Submit();
        }

        if (back && top.HasBack)
        {
            _backFrame = Runtime.Clock.FrameCount;
            top.Back();
        }

        Refresh();
    }

    /// <summary>Lays out again when the focus changed, so this frame draws it where it now is.</summary>
    private void Refresh()
    {
        var top = TopScope;
        var shown = top is not null && !_pointerMode ? top.Focused : null;
        if (shown is { IsSelectable: false }) shown = null;
        if (shown == _shownFocus) return;
        ShowFocus(shown);
        Layout(force: true);
        if (TopScope is { } again) EnsureFocus(again);
    }

    private void ShowFocus(Selectable? s)
    {
        if (_shownFocus is not null) _shownFocus.IsFocused = false;
        _shownFocus = s;
        if (s is not null) s.IsFocused = true;
    }

    private void ForgetFocus()
    {
        ShowFocus(null);
        _top = null;
        _heldDirection = -1;
    }

    /// <summary>Keeps the scope's focus on one of its own selectables that can take it.</summary>
    private void EnsureFocus(FocusScope top)
    {
        var scope = _scopes.Count - 1;
        if (top.Focused is { } f && InScope(f, scope)) return;
        Selectable? first = null;
        foreach (var entry in _selectables)
        {
            if (entry.Scope != scope) continue;
            first = entry.Selectable;
            break;
        }

        top.Focused = top.FirstSelected is { } authored && InScope(authored, scope) ? authored : first;
    }

    private bool InScope(Selectable s, int scope)
    {
        foreach (var entry in _selectables)
        {
            if (entry.Selectable == s) return entry.Scope == scope;
        }

        return false;
    }

    private void FocusByPointer(Selectable pressed)
    {
        var top = TopScope;
        if (top is not null && InScope(pressed, _scopes.Count - 1)) top.Focused = pressed;
    }

    /// <summary>An explicit neighbour that can take the focus, else the nearest selectable in the direction.</summary>
    private Selectable? Find(Selectable from, MoveDirection direction)
    {
        var scope = _scopes.Count - 1;
        if (from.Neighbour(direction) is { } explicitOne && InScope(explicitOne, scope)) return explicitOne;
        var origin = RectOf(from).Center;
        var axis = direction switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };

        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var entry in _selectables)
        {
            if (entry.Scope != scope || entry.Selectable == from) continue;
            var v = entry.Rect.Center - origin;
            var along = Vector2.Dot(v, axis);
            if (along < 1f) continue;
            var across = MathF.Abs((v.X * axis.Y) - (v.Y * axis.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = entry.Selectable;
            }
        }

        return best;
    }

    private Rect RectOf(Selectable s)
    {
        foreach (var entry in _selectables)
        {
            if (entry.Selectable == s) return entry.Rect;
        }

        return default;
    }

    /// <summary>The direction pressed this frame (or repeating while held), -1 for none.</summary>
    private int ReadDirection(InputState input, int stickEdge)
    {
        for (var d = 0; d < 4; d++)
        {
            var (key, pad) = Controls((MoveDirection)d);
            if (input.GetKeyDown(key) || input.GetGamepadButtonDown(pad) || stickEdge == d)
            {
                _heldDirection = d;
                _heldFor = 0f;
                _sinceRepeat = RepeatInterval; // the first repeat comes as the delay ends
                return d;
            }
        }

        if (_heldDirection < 0) return -1;
        if (!Held(input, (MoveDirection)_heldDirection))
        {
            _heldDirection = -1;
            return -1;
        }

        // Real time: the pause panel holds game time at 0.
        var dt = Runtime.Clock.UnscaledDeltaTime;
        _heldFor += dt;
        if (_heldFor < RepeatDelay) return -1;
        _sinceRepeat += dt;
        if (_sinceRepeat < RepeatInterval) return -1;
        _sinceRepeat = 0f;
        return _heldDirection;
    }

    private static bool Held(InputState input, MoveDirection d)
    {
        var (key, pad) = Controls(d);
        return input.GetKey(key) || input.GetGamepadButton(pad) || StickDirection(input) == (int)d;
    }

    /// <summary>Where the left stick is pushed past half way (its larger axis), -1 for nowhere.</summary>
    private static int StickDirection(InputState input)
    {
        var x = input.GetGamepadAxis(GamepadAxis.LeftX);
        var y = input.GetGamepadAxis(GamepadAxis.LeftY); // down is positive, as on the screen
        if (MathF.Abs(y) >= MathF.Abs(x))
        {
            if (y < -StickThreshold) return (int)MoveDirection.Up;
            if (y > StickThreshold) return (int)MoveDirection.Down;
            return -1;
        }

        if (x < -StickThreshold) return (int)MoveDirection.Left;
        return x > StickThreshold ? (int)MoveDirection.Right : -1;
    }

    private static (Key Key, GamepadButton Pad) Controls(MoveDirection d) => d switch
    {
        MoveDirection.Up => (Key.Up, GamepadButton.DpadUp),
        MoveDirection.Down => (Key.Down, GamepadButton.DpadDown),
        MoveDirection.Left => (Key.Left, GamepadButton.DpadLeft),
        _ => (Key.Right, GamepadButton.DpadRight),
    };

    private static Rect Grow(Rect r, float factor)
    {
        var w = r.Width * factor;
        var h = r.Height * factor;
        return new Rect(r.X - ((w - r.Width) * 0.5f), r.Y - ((h - r.Height) * 0.5f), w, h);
    }

    /// <summary>A light ring inside a dark one, so it reads over pale skies and night scenes alike.</summary>
    private void DrawFocusRing()
    {
        if (_shownFocus is null || !_focusRectValid) return;
        var gap = 4f * _focusScale;
        var inner = MathF.Max(2f, 3f * _focusScale);
        var outer = MathF.Max(1f, 2f * _focusScale);
        var r = new Rect(_focusRect.X - gap, _focusRect.Y - gap, _focusRect.Width + (2 * gap), _focusRect.Height + (2 * gap));
        Frame(new Rect(r.X - inner - outer, r.Y - inner - outer, r.Width + (2 * (inner + outer)), r.Height + (2 * (inner + outer))), outer, RingOuter);
        Frame(new Rect(r.X - inner, r.Y - inner, r.Width + (2 * inner), r.Height + (2 * inner)), inner, RingInner);
        Frame(r, outer, RingOuter);
    }

    private void Frame(Rect r, float width, Color color)
    {
        AddGui(new GuiCommand(GuiKind.Box, new Rect(r.X, r.Y, r.Width, width), null, color, 0, TextAnchor.UpperLeft));
        AddGui(new GuiCommand(GuiKind.Box, new Rect(r.X, r.YMax - width, r.Width, width), null, color, 0, TextAnchor.UpperLeft));
        AddGui(new GuiCommand(GuiKind.Box, new Rect(r.X, r.Y + width, width, r.Height - (2 * width)), null, color, 0, TextAnchor.UpperLeft));
        AddGui(new GuiCommand(GuiKind.Box, new Rect(r.XMax - width, r.Y + width, width, r.Height - (2 * width)), null, color, 0, TextAnchor.UpperLeft));
    }
}
