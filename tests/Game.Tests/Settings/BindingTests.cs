/*
 * Tests key and pad bindings at two levels. The first tests use InputBindings directly: binding,
 * swapping, refusing, storing in preferences, reading back and resetting. The others drive the
 * settings pages through SettingsRig, clicking or submitting rows and then answering with a key or
 * button, and check labels, bindings, focus and the pause state. Both levels share the preference
 * names, which start with bind_key_ or bind_pad_.
 */
using Engine.Core;
using Engine.Input;
using Game.Platformer.Input;
using Game.Platformer.Motor;
using Game.Settings;
using Tests.Shared;

namespace Game.Tests.Settings;

/// <summary>Key and pad bindings: the defaults, conflicts, what is stored, and remapping from the controls page in a level.</summary>
public sealed class BindingTests
{
    /// <summary>
    /// The rows start from the defaults: Jump on Space, Attack on X and Digit1. A taken key is
    /// traded for the first key of the action that wants it, in the slot it came from: Jump taking
    /// Digit1 leaves Attack with "X Space". The action that binds ends up with that single key, so
    /// Attack taking Space loses Digit1. Binding a key the action already has is no conflict.
    /// </summary>
    [Theory]
    [InlineData(PlayerAction.Jump, Key.J, BindOutcome.Bound, "J", PlayerAction.Attack, "X Digit1")]
    [InlineData(PlayerAction.Jump, Key.Space, BindOutcome.Bound, "Space", PlayerAction.Attack, "X Digit1")]
    [InlineData(PlayerAction.Jump, Key.X, BindOutcome.Swapped, "X", PlayerAction.Attack, "Space Digit1")]
    [InlineData(PlayerAction.Jump, Key.Digit1, BindOutcome.Swapped, "Digit1", PlayerAction.Attack, "X Space")]
    [InlineData(PlayerAction.Attack, Key.Space, BindOutcome.Swapped, "Space", PlayerAction.Jump, "X")]
    [InlineData(PlayerAction.Left, Key.Right, BindOutcome.Swapped, "Right", PlayerAction.Right, "Left")]
    [InlineData(PlayerAction.Jump, Key.F11, BindOutcome.Refused, "Space", PlayerAction.Attack, "X Digit1")]
    public void BindKey_TakesTheKey_SwapsWithTheActionThatHadIt_AndRefusesF11(
        PlayerAction action, Key key, BindOutcome outcome, string keys, PlayerAction other, string otherKeys)
    {
        using var g = new TestGame();
        var bindings = InputBindings.Of(g.Runtime);
        Assert.Equal(outcome, bindings.BindKey(action, key));
        Assert.Equal(keys, Keys(bindings, action));
        Assert.Equal(otherKeys, Keys(bindings, other));
        // Whatever the outcome, a swap must leave no action without a key. The loop relies on Left
        // and Pause being the ends of the enum's range of actions.
        for (var a = PlayerAction.Left; a <= PlayerAction.Pause; a++) Assert.NotEqual(Key.None, bindings.PrimaryKey(a));
        if (outcome != BindOutcome.Refused) Assert.Equal(keys, g.Runtime.Preferences!.GetString("bind_key_" + InputBindings.NameOf(action)));
    }

    [Fact]
    public void BindPad_SwapsTheButton_AndEveryBindingIsReadBackFromTheStore_WithBadEntriesAtTheirDefaults()
    {
        using var g = new TestGame();
        var bindings = InputBindings.Of(g.Runtime);
        // Jump takes West from Attack, and Attack gets Jump's South in return.
        Assert.Equal(BindOutcome.Swapped, bindings.BindPad(PlayerAction.Jump, GamepadButton.West, out var other));
        Assert.Equal(PlayerAction.Attack, other);
        Assert.Equal(GamepadButton.South, bindings.Pad(PlayerAction.Attack));
        bindings.BindKey(PlayerAction.Action, Key.F);

        var prefs = g.Runtime.Preferences!;
        // Spoils four entries straight in the store: a name that is no key, three keys where an
        // action has two slots, the refused F11, and a name that is no pad button. Each falls back
        // to its own default below, without disturbing the good entries beside it.
        prefs.SetString("bind_key_pause", "Nope");
        prefs.SetString("bind_key_up", "W Up Q");
        prefs.SetString("bind_key_down", "F11");
        prefs.SetString("bind_pad_left", "Trigger");
        // Builds a second set from the store, so its values prove what was saved rather than what
        // the first object still remembers.
        var again = InputBindings.Read(prefs);
        Assert.Equal(GamepadButton.West, again.Pad(PlayerAction.Jump));
        Assert.Equal(GamepadButton.South, again.Pad(PlayerAction.Attack));
        Assert.Equal("F", Keys(again, PlayerAction.Action));
        Assert.Equal("Escape", Keys(again, PlayerAction.Pause));
        Assert.Equal("Up", Keys(again, PlayerAction.Up));
        Assert.Equal("Down", Keys(again, PlayerAction.Down));
        Assert.Equal(GamepadButton.DpadLeft, again.Pad(PlayerAction.Left));

        bindings.ResetToDefaults();
        Assert.Equal("E", Keys(bindings, PlayerAction.Action));
        Assert.Equal(GamepadButton.South, bindings.Pad(PlayerAction.Jump));
        // Reset deletes the stored entries instead of writing the defaults into them.
        Assert.False(prefs.HasKey("bind_key_action"));
        Assert.False(prefs.HasKey("bind_pad_jump"));
    }

    /// <summary>
    /// Joins the one or two keys of an action with a space, in the same form the preferences store,
    /// which lets the theory compare both with one string.
    /// </summary>
    private static string Keys(InputBindings b, PlayerAction a) =>
        b.KeyAt(a, 1) == Key.None ? b.KeyAt(a, 0).ToString() : b.KeyAt(a, 0) + " " + b.KeyAt(a, 1);

    private static CharacterMotor Player() => Entity.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;

    /// <summary>Whether a tap of the key makes the standing player leave the ground.</summary>
    private static bool Jumps(SettingsRig rig, Key key)
    {
        var motor = Player();
        // A jump can only start from the ground, so up to 120 frames are allowed for landing
        // before the height is taken.
        for (var i = 0; i < 120 && !motor.IsGrounded; i++) rig.Game.Frame();
        Assert.True(motor.IsGrounded);
        var y = motor.Entity.Transform.Position.Y;
        rig.Tap(key);
        // Eight frames are enough to rise more than 0.3 units. The 90 that follow let the player
        // come down, so that the next call does not begin in the air.
        rig.Game.Frame(8);
        var rose = motor.Entity.Transform.Position.Y - y > 0.3f;
        rig.Game.Frame(90);
        return rose;
    }

    [Fact]
    public void RemappedJump_FromTheControlsPage_Jumps_TheOldKeyNoLonger_AndTheHudPromptsFollow()
    {
        using var rig = new SettingsRig("Level01");
        rig.Game.Frame(60);
        // Proves that Space works before the change; without this, the later check that it no
        // longer jumps could pass for some other reason.
        Assert.True(Jumps(rig, Key.Space));

        rig.OpenSettings();
        rig.Click("Level UI/Settings/Controls Tab");
        rig.Click("Level UI/Settings/Controls/Jump/Keys");
        Assert.Equal("Press a key...", rig.Label("Level UI/Settings/Controls/Jump/Keys").Value);
        rig.Tap(Key.J);
        Assert.Equal("J", rig.Label("Level UI/Settings/Controls/Jump/Keys").Value);
        Assert.Equal("J", rig.Runtime.Preferences!.GetString("bind_key_jump"));
        rig.Tap(Key.Escape); // back to the pause panel
        rig.Tap(Key.Escape); // and to the game
        // The global:: prefix is needed because inside the Game namespace a plain Game finds the
        // nested one first.
        Assert.False(global::Game.Game.GamePause.IsPaused(rig.Runtime));

        Assert.False(Jumps(rig, Key.Space));
        Assert.True(Jumps(rig, Key.J));
        Assert.Contains("J jump", rig.Label("Play Screen/Prompts/Bar").Value);
    }

    [Fact]
    public void WhileARowWaits_EscapeGivesUp_WithoutClosingOrUnpausing_AndAPadButtonSwapsOnThePadRow()
    {
        using var rig = new SettingsRig("Level01");
        rig.OpenSettings();
        rig.Click("Level UI/Settings/Controls Tab");
        rig.Click("Level UI/Settings/Controls/Pause/Keys");
        // Escape is both the key that gives up waiting and the usual way to close a page. Here it
        // must do only the first: the row shows its old key, the page stays open and the game
        // stays paused.
        rig.Tap(Key.Escape);
        Assert.Equal("Esc", rig.Label("Level UI/Settings/Controls/Pause/Keys").Value);
        Assert.True(rig.Find("Level UI/Settings/Controls").ActiveInHierarchy);
        Assert.True(global::Game.Game.GamePause.IsPaused(rig.Runtime));

        // Arrows go to the row, not to the menu's focus.
        rig.Click("Level UI/Settings/Controls/Jump/Keys");
        var ui = rig.Runtime.GetSystem<Engine.UI.UiSystem>()!;
        var focused = ui.Focused;
        rig.Tap(Key.Down);
        // The row takes the arrow before menu navigation sees it, so the focus stays where it was.
        Assert.Same(focused, ui.Focused);
        Assert.Equal("↓", rig.Label("Level UI/Settings/Controls/Jump/Keys").Value);
        // Jump held Space and took the down arrow, so Climb down now has Space, and the notice
        // tells the player about the trade.
        Assert.Equal("Space", rig.Label("Level UI/Settings/Controls/Down/Keys").Value);
        Assert.Equal("↓ was bound to Climb down: the two are swapped", rig.Label("Level UI/Settings/Controls/Notice").Value);

        rig.Click("Level UI/Settings/Controls/Jump/Pad");
        rig.Pad(GamepadButton.North);
        Assert.Equal("(Y)", rig.Label("Level UI/Settings/Controls/Jump/Pad").Value);
        // The pad row follows the same swap rule: Jump takes Y from Action, which receives A.
        Assert.Equal("(A)", rig.Label("Level UI/Settings/Controls/Action/Pad").Value);

        rig.Click("Level UI/Settings/Controls/Reset");
        Assert.Equal("Space", rig.Label("Level UI/Settings/Controls/Jump/Keys").Value);
        Assert.Equal("(A)", rig.Label("Level UI/Settings/Controls/Jump/Pad").Value);
        Assert.False(rig.Runtime.Preferences!.HasKey("bind_key_jump"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheControlsPage_IsDrivenByTheKeysOrThePadAlone(bool pad)
    {
        using var rig = new SettingsRig("MainMenu");
        var ui = rig.Runtime.GetSystem<Engine.UI.UiSystem>()!;
        // Focuses a button and presses Enter through the keyboard or the pad, so no pointer is
        // involved.
        void Submit(string path)
        {
            ui.Focus(rig.Find(path).GetComponent<Engine.UI.Button>()!);
            rig.Hands.Press("Enter", pad);
            rig.Game.Frame(2);
        }

        Submit("Menu/Settings Button");
        Submit("Menu/Settings/Controls Tab");
        Assert.True(rig.Find("Menu/Settings/Controls").ActiveSelf);
        Submit("Menu/Settings/Controls/Attack/" + (pad ? "Pad" : "Keys"));
        // In the keyboard case the answer is Enter, the very key that submits a focused row. It
        // has to be taken as the binding alone; if it also counted as a submit, the row would
        // start waiting again.
        if (pad) rig.Pad(GamepadButton.RightShoulder);
        else rig.Tap(Key.Enter);

        var bindings = InputBindings.Of(rig.Runtime);
        // Only the device in use is rebound: the pad case leaves the key at X, and the keyboard
        // case leaves the button at West.
        Assert.Equal(pad ? GamepadButton.RightShoulder : GamepadButton.West, bindings.Pad(PlayerAction.Attack));
        Assert.Equal(pad ? Key.X : Key.Enter, bindings.PrimaryKey(PlayerAction.Attack));
        Assert.True(rig.Find("Menu/Settings").ActiveSelf);
        Assert.False(rig.Find("Menu/Settings/Controls/Attack/" + (pad ? "Pad" : "Keys")).GetComponent<BindingRow>()!.IsWaiting, "the answer is not also a press of the focused row");
        Assert.Equal("Menu/Settings/Controls/Attack/" + (pad ? "Pad" : "Keys"), ui.Focused!.Entity.Path);
    }
}
