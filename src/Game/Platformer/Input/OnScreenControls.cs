using System.Text;
using Engine.Core;
using Engine.UI;
using Game.Game;
using Game.Settings;

namespace Game.Platformer.Input;

/// <summary>
/// Shows the on-screen stick and buttons (this entity's canvas) or, in their place, a line of key
/// prompts with the player's current bindings, by the "onscreen_controls" setting: always, never,
/// or auto, where the controls show on a touch device and once a mouse press or touch lands on the
/// screen, and give way to the prompts after a key or pad input. The prompts name the pad's
/// buttons while a pad is in use. Hidden controls take no presses.
/// </summary>
public sealed class OnScreenControls : Component
{
    public TouchMovement? Stick;

    /// <summary>The prompts' own canvas entity; shown while the controls are hidden.</summary>
    public Entity? Prompts;

    public Text? PromptText;

    private int _shownVersion = -1;
    private bool _shownPad;
    private bool _initialised;
    private bool _controlsShown;

    /// <summary>Whether the on-screen controls are showing (else the prompts are).</summary>
    public bool ControlsShown => _controlsShown;

    protected override void Update()
    {
        var devices = Runtime.GetSystem<InputDevices>();
        var last = devices?.Last ?? InputDevice.None;
        var shown = GameSettings.OnScreen(Runtime) switch
        {
            OnScreenControlsMode.Always => true,
            OnScreenControlsMode.Never => false,
            _ => (devices?.TouchSeen ?? false) || last is InputDevice.None or InputDevice.Pointer,
        };
        if (!_initialised || shown != _controlsShown) Show(shown);
        if (!shown) RefreshPrompts(last == InputDevice.Pad);
    }

    private void Show(bool controls)
    {
        _initialised = true;
        _controlsShown = controls;
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = controls;
        if (Stick.IsAlive())
        {
            Stick.Enabled = controls;
            if (!controls && Stick.Controller.IsAlive()) Stick.Controller.HasMovement = false;
        }

        if (Prompts.IsAlive()) Prompts.SetActive(!controls);
        _shownVersion = -1;
    }

    private void RefreshPrompts(bool pad)
    {
        var bindings = InputBindings.Of(Runtime);
        if (bindings.Version == _shownVersion && pad == _shownPad) return;
        _shownVersion = bindings.Version;
        _shownPad = pad;
        if (!PromptText.IsAlive()) return;
        var line = new StringBuilder();
        Append(line, "prompt.run", ControlOf(bindings, PlayerAction.Left, pad) + " " + ControlOf(bindings, PlayerAction.Right, pad));
        Append(line, "prompt.jump", ControlOf(bindings, PlayerAction.Jump, pad));
        Append(line, "prompt.attack", ControlOf(bindings, PlayerAction.Attack, pad));
        Append(line, "prompt.action", ControlOf(bindings, PlayerAction.Action, pad));
        Append(line, "prompt.pause", ControlOf(bindings, PlayerAction.Pause, pad));
        PromptText.Value = line.ToString();
    }

    private static string ControlOf(InputBindings bindings, PlayerAction action, bool pad) =>
        pad ? ControlNames.Of(bindings.Pad(action)) : ControlNames.KeysOf(bindings, action);

    private static void Append(StringBuilder line, string key, string control)
    {
        if (line.Length > 0) line.Append("      ");
        line.Append(Texts.Format(key, control));
    }
}
