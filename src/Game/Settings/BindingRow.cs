using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Game;
using Game.Platformer.Input;

namespace Game.Settings;

/// <summary>
/// One action's keyboard keys or pad button on the controls page. Clicked (bound in the scene to
/// <see cref="Capture"/>), it waits for the next key or pad button and binds it to the action
/// (a control another action holds is swapped, F11 is refused, see <see cref="InputBindings"/>).
/// Escape, a click anywhere, or leaving the page gives up waiting and keeps the old binding.
/// </summary>
public sealed class BindingRow : Component
{
    public PlayerAction Action;

    /// <summary>The row binds the pad's button instead of the keyboard's keys.</summary>
    public bool Pad;

    /// <summary>Shows the binding, or the invitation to press while waiting.</summary>
    public Text? Label;

    /// <summary>A line under the rows that says what the last binding did (swapped, refused).</summary>
    public Text? Notice;

    private bool _waiting;
    private long _startedFrame;
    private int _shownVersion = -1;

    public bool IsWaiting => _waiting;

    protected override void OnEnable() => Refresh(force: true);

    protected override void OnDisable() => Stop();

    public void Capture()
    {
        if (_waiting)
        {
            Stop();
            return;
        }

        // One row waits at a time.
        var bindings = InputBindings.Of(Runtime);
        if (bindings.Capturer is BindingRow other && other.IsAlive()) other.Stop();
        _waiting = true;
        _startedFrame = Runtime.Clock.FrameCount;
        bindings.BeginCapture(this);
        Hold(true);
        if (Label.IsAlive()) Label.Value = Texts.Get(Pad ? "settings.bind.press_pad" : "settings.bind.press_key");
    }

    protected override void Update()
    {
        if (!_waiting)
        {
            Refresh(force: false);
            return;
        }

        // The click that started the wait is not an answer.
        if (Runtime.Clock.FrameCount == _startedFrame) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetMouseButtonDown(MouseButton.Left) || input.TouchCount > 0)
        {
            Stop();
            return;
        }

        if (Pad) CapturePad(input);
        else CaptureKey(input);
    }

    private void CaptureKey(InputState input)
    {
        for (var k = Key.A; k <= Key.Grave; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            Report(InputBindings.Of(Runtime).BindKey(Action, k, out var other), other, ControlNames.Of(k));
            return;
        }
    }

    private void CapturePad(InputState input)
    {
        if (!input.GamepadConnected) return;
        for (var b = GamepadButton.South; b <= GamepadButton.Select; b++)
        {
            if (!input.GetGamepadButtonDown(b)) continue;
            Report(InputBindings.Of(Runtime).BindPad(Action, b, out var other), other, ControlNames.Of(b));
            return;
        }
    }

    private void Report(BindOutcome outcome, PlayerAction other, string control)
    {
        Stop();
        var action = Texts.Get("action." + InputBindings.NameOf(other));
        var message = outcome switch
        {
            BindOutcome.Refused => Texts.Format("settings.bind.refused", control),
            BindOutcome.Swapped => Texts.Format("settings.bind.swapped", control).Replace("{1}", action, StringComparison.Ordinal),
            _ => "",
        };
        if (Notice.IsAlive()) Notice.Value = message;
        Runtime.Log.Log($"Binding {InputBindings.NameOf(Action)} ({(Pad ? "pad" : "keys")}): {control}, {outcome.ToString().ToLowerInvariant()}");
    }

    private void Stop()
    {
        if (!_waiting) return;
        _waiting = false;
        InputBindings.Of(Runtime).EndCapture(this, Runtime.Clock.FrameCount);
        Hold(false);
        Refresh(force: true);
    }

    // The menu's keyboard and pad navigation stands off while the row waits: the key to bind is not also a move, a press or a back.
    private void Hold(bool on)
    {
        if (Runtime.GetSystem<UiSystem>() is { } ui) ui.NavigationHeld = on;
    }

    private void Refresh(bool force)
    {
        var bindings = InputBindings.Of(Runtime);
        if (!force && bindings.Version == _shownVersion) return;
        _shownVersion = bindings.Version;
        if (!Label.IsAlive() || _waiting) return;
        Label.Value = Pad ? ControlNames.Of(bindings.Pad(Action)) : ControlNames.KeysOf(bindings, Action);
    }
}
