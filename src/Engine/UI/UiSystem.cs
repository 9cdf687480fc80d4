using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>A graphic with its rectangle, in drawing order.</summary>
internal readonly record struct UiElement(Graphic Graphic, Rect Rect, float Scale);

/// <summary>
/// Lays out the canvases (in every runtime, headless too), routes pointer presses to the topmost
/// element under the pointer, runs buttons, answers whether a pointer is over the UI, and holds
/// the immediate-mode GUI commands of the frame. Drawing order is canvases by sort order, then
/// each canvas's tree depth first (parents under children, earlier siblings under later ones);
/// the topmost element is the last one drawn. Keyboard and pad navigation of the selectables of
/// the top <see cref="FocusScope"/> is in UiSystem.Focus.cs.
/// </summary>
public sealed partial class UiSystem : RuntimeSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<UiElement> _elements = [];
    private readonly List<Button> _buttons = [];
    private readonly List<GuiCommand> _gui = [];
    private readonly List<(int Pointer, Button Button)> _pressed = [];
    private readonly PointerEventData _event = new();
    private long _layoutFrame = -1;

    /// <summary>The sound every button makes when clicked (set by the game; none is silent).</summary>
    public Audio.AudioClip? ClickSound { get; set; }

    internal List<UiElement> Elements => _elements;

    internal List<GuiCommand> GuiCommands => _gui;

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Remove(Canvas c) => _canvases.Remove(c);

    protected internal override void BeginFrame()
    {
        _gui.Clear();
        Layout();
        var input = Runtime.Input;

        // Presses first, then releases, so a tap inside one frame still clicks.
        if (input.GetMouseButtonDown(MouseButton.Left)) Press(InputState.MousePointerId, input.MousePosition, input.MouseDelta);
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == PointerPhase.Began) Press(t.FingerId, t.Position, t.Delta);
        }

        if (input.GetMouseButtonUp(MouseButton.Left) || (!input.GetMouseButton(MouseButton.Left) && IsPressedBy(InputState.MousePointerId)))
        {
            Release(InputState.MousePointerId, input.MousePosition);
        }

        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == PointerPhase.Ended) Release(t.FingerId, t.Position);
        }

        Navigate(input);
        UpdateButtonLooks(input);
    }

    /// <summary>Recomputes every element's rectangle for the current screen (once per frame unless forced).</summary>
    internal void Layout(bool force = false)
    {
        var frame = Runtime.Clock.FrameCount;
        if (!force && frame == _layoutFrame) return;
        _layoutFrame = frame;
        _elements.Clear();
        _buttons.Clear();
        _sorted.Clear();
        _scopes.Clear();
        _selectables.Clear();
        _focusRectValid = false;
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }

        var screen = Runtime.Screen;
        var full = new Rect(0, 0, screen.Width, screen.Height);
        foreach (var c in _sorted) Visit(c.Entity, full, c.ComputeScale(screen.Width, screen.Height), isRoot: true, scope: -1);
    }

    private void Visit(Entity e, Rect parent, float scale, bool isRoot, int scope)
    {
        if (!e.ActiveInHierarchy) return;
        if (!isRoot && e.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return; // drawn as its own canvas
        var rect = parent;
        var list = e.ComponentList;
        var placed = isRoot;
        for (var i = 0; i < list.Count; i++)
        {
            if (!placed && list[i] is RectTransform rt && !rt.IsDestroyed)
            {
                rect = rt.Compute(parent, scale);
                placed = true;
            }

            if (list[i] is FocusScope fs && fs.IsActiveAndEnabled)
            {
                _scopes.Add(fs);
                scope = _scopes.Count - 1;
            }
        }

        // The shown focus stands out a little from its row: its element and everything on it grow.
        if (_shownFocus is not null && _shownFocus.Entity == e && !_shownFocus.IsDestroyed)
        {
            rect = Grow(rect, FocusGrowth);
            scale *= FocusGrowth;
            _focusRect = rect;
            _focusScale = scale;
            _focusRectValid = true;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Graphic g && g.IsActiveAndEnabled) _elements.Add(new UiElement(g, rect, scale));
            else if (c is Selectable s && s.IsActiveAndEnabled)
            {
                if (s is Button b) _buttons.Add(b);
                if (scope >= 0 && s.Interactable) _selectables.Add(new FocusEntry(s, rect, scope));
            }
        }

        var t = e.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Entity, rect, scale, isRoot: false, scope);
    }

    /// <summary>The topmost raycast target under a screen point (pixels from the top-left), or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        Layout();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var el = _elements[i];
            if (el.Graphic.RaycastTarget && el.Graphic.IsActiveAndEnabled && el.Rect.Contains(screenPoint)) return el.Graphic;
        }

        return null;
    }

    /// <summary>Whether the pointer (the mouse is -1, touches their finger ids) is over a UI element.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        var input = Runtime.Input;
        if (pointerId < 0) return HitTest(input.MousePosition) is not null;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == pointerId) return HitTest(touches[i].Position) is not null;
        }

        return false;
    }

    private void Press(int pointer, Vector2 position, Vector2 delta)
    {
        var hit = HitTest(position);
        _pointerMode = true; // the player is on the pointer: the focus hides until a navigation key
        if (hit is null) return;
        var target = HandlerOf(hit.Entity, out var button);
        if (target is null) return;
        _event.PointerId = pointer;
        _event.Position = position;
        _event.Delta = delta;
        _event.PressPosition = position;
        // A handler may add or destroy components of its entity: the press goes to those it began with.
        var list = Snapshot.Rent(target.ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.Hooks.Has(Hook.OnPointerDown) && !c.IsDestroyed) Runtime.DispatchPointerDown(c, _event);
            }
        }
        finally
        {
            Snapshot.Return(list, count);
        }

        if (button is not null && button.Interactable && button.IsActiveAndEnabled)
        {
            FocusByPointer(button);
            ForgetPress(pointer);
            _pressed.Add((pointer, button));
        }
    }

    private void Release(int pointer, Vector2 position)
    {
        for (var i = 0; i < _pressed.Count; i++)
        {
            if (_pressed[i].Pointer != pointer) continue;
            var button = _pressed[i].Button;
            _pressed.RemoveAt(i);
            var hit = HitTest(position);
            if (hit is not null && HandlerOf(hit.Entity, out var over) is not null && over == button) button.Click();
            return;
        }
    }

    private bool IsPressedBy(int pointer)
    {
        foreach (var p in _pressed)
        {
            if (p.Pointer == pointer) return true;
        }

        return false;
    }

    private void ForgetPress(int pointer)
    {
        for (var i = _pressed.Count - 1; i >= 0; i--)
        {
            if (_pressed[i].Pointer == pointer) _pressed.RemoveAt(i);
        }
    }

    /// <summary>The nearest entity from <paramref name="e"/> up that handles pointer-down (a hook or a button).</summary>
    private static Entity? HandlerOf(Entity e, out Button? button)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            button = null;
            var handles = false;
            var list = x.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (c is Button b) button = b;
                if (c.Hooks.Has(Hook.OnPointerDown)) handles = true;
            }

            if (handles || button is not null) return x;
        }

        button = null;
        return null;
    }

    private void UpdateButtonLooks(InputState input)
    {
        Button? hovered = null;
        var hit = HitTest(input.MousePosition);
        if (hit is not null) HandlerOf(hit.Entity, out hovered);
        foreach (var b in _buttons)
        {
            b.IsHovered = b == hovered;
            b.IsPressed = false;
            foreach (var p in _pressed)
            {
                if (p.Button == b) b.IsPressed = true;
            }

            var g = b.Target;
            if (g is null) continue;
            var lit = b.IsHovered || b.IsFocused;
            g.Tint = !b.Interactable ? b.DisabledColor : b.IsPressed ? b.PressedColor : lit ? b.HighlightedColor : b.NormalColor;
        }
    }

    /// <summary>Runs the immediate-mode GUI pass of the frame; its commands are then ready to draw.</summary>
    internal void RunGuiPass()
    {
        _gui.Clear();
        Runtime.RunGuiPass();
        DrawFocusRing();
        SaveNotice.Draw(this);
    }

    internal void AddGui(in GuiCommand command) => _gui.Add(command);

    protected internal override void SceneUnloading()
    {
        _pressed.Clear();
        ForgetFocus();
    }
}

/// <summary>The running game's UI events.</summary>
public static class EventSystem
{
    /// <summary>Whether the pointer (the mouse is -1, touches their finger ids) is over a UI element.</summary>
    public static bool IsPointerOverUI(int pointerId = InputState.MousePointerId) =>
        Runtime.CurrentOrNull?.GetSystem<UiSystem>()?.IsPointerOverUI(pointerId) ?? false;

    public static bool IsPointerOverGameObject() => IsPointerOverUI(InputState.MousePointerId);

    public static bool IsPointerOverGameObject(int pointerId) => IsPointerOverUI(pointerId);
}
