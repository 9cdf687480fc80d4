using Engine.Input;
using Game.Game;
using Game.Platformer.Input;

namespace Game.Settings;

/// <summary>How keys and pad buttons are written on screen: the text table's "key.NAME" / "pad.NAME" where it has one, else the key's own name.</summary>
public static class ControlNames
{
    public static string Of(Key key)
    {
        if (key == Key.None) return "";
        var table = Texts.Of(Engine.Core.Runtime.Current);
        var name = key.ToString();
        var entry = "key." + name;
        return table.Contains(entry) ? table.Get(entry) : name;
    }

    public static string Of(GamepadButton button) => Texts.Get("pad." + button);

    /// <summary>
    /// A text with the controls of the player's actions written in: "{jump}", "{attack}", "{left}"
    /// ... (the action names of <see cref="InputBindings"/>) become the keys bound to them, or the
    /// pad's buttons while a pad is in use. A text without braces comes back as it is.
    /// </summary>
    public static string Fill(string text)
    {
        if (!text.Contains('{', StringComparison.Ordinal)) return text;
        var runtime = Engine.Core.Runtime.Current;
        var bindings = InputBindings.Of(runtime);
        var pad = InputDevices.LastOf(runtime) == InputDevice.Pad;
        for (var a = PlayerAction.Left; a <= PlayerAction.Pause; a++)
        {
            var mark = "{" + InputBindings.NameOf(a) + "}";
            if (text.Contains(mark, StringComparison.Ordinal)) text = text.Replace(mark, pad ? Of(bindings.Pad(a)) : KeysOf(bindings, a), StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>An action's keys, as a binding row and the prompts show them ("X / 1").</summary>
    public static string KeysOf(InputBindings bindings, PlayerAction action)
    {
        var first = Of(bindings.KeyAt(action, 0));
        var second = bindings.KeyAt(action, 1);
        return second == Key.None ? first : first + " / " + Of(second);
    }
}
