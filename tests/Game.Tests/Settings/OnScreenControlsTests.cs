/*
 * Drives a level through SettingsRig and checks which help is on view, the on-screen controls or
 * the prompts, and how bindings are worded in prompts and hints. Each test sends keys, pad buttons
 * or clicks, lets the rig run the frames, then reads the scene. The order of inputs matters,
 * because the last device used decides both the auto mode and the wording.
 */
using Engine.Input;
using Engine.UI;
using Game.Platformer.Input;
using Game.Settings;

namespace Game.Tests.Settings;

/// <summary>The on-screen controls against the key prompts, by the "onscreen_controls" setting and the input in use.</summary>
public sealed class OnScreenControlsTests
{
    /// <summary>
    /// Reads two different switches, the canvas's Enabled and the prompts entity's own ActiveSelf.
    /// Callers expect (x, !x), so exactly one of the two may be on.
    /// </summary>
    private static (bool Controls, bool Prompts) Shown(SettingsRig rig)
    {
        var screen = rig.Find("Play Screen");
        return (screen.GetComponent<Canvas>()!.Enabled, rig.Find("Play Screen/Prompts").ActiveSelf);
    }

    [Theory]
    [InlineData(null, true, false, true)]
    [InlineData("auto", true, false, true)]
    [InlineData("always", true, true, true)]
    [InlineData("never", false, false, false)]
    [InlineData("sideways", true, false, true)] // an unknown value reads as auto
    public void Controls_FollowTheSetting_AndInAutoTheInputInUse(string? mode, bool atStart, bool afterKey, bool afterMousePress)
    {
        using var rig = new SettingsRig("MainMenu");
        // Stored before the level loads, so the level starts under this mode; null leaves the key
        // unset in the test's own preference file.
        if (mode is not null) rig.Runtime.Preferences!.SetString(GameSettings.OnScreenControlsKey, mode);
        rig.Game.Load("Level01");
        rig.Game.Frame(3);
        Assert.Equal((atStart, !atStart), Shown(rig));

        rig.Tap(Key.Right);
        Assert.Equal((afterKey, !afterKey), Shown(rig));
        Assert.Equal(afterKey, rig.Find("Play Screen/Stick").GetComponent<TouchMovement>()!.Enabled);

        // A click on a HUD button is not play by the pointer; one on the play area is.
        rig.Click("Level UI/Pause Button");
        Assert.Equal((afterKey, !afterKey), Shown(rig));
        rig.Tap(Key.Escape);

        rig.ClickAt(new System.Numerics.Vector2(900, 500));
        Assert.Equal((afterMousePress, !afterMousePress), Shown(rig));
    }

    [Fact]
    public void Prompts_NameTheKeys_OrThePadsButtonsWhileAPadIsInUse()
    {
        using var rig = new SettingsRig("Level01");
        rig.Tap(Key.Right);
        // Fetched once and read again after the pad press, so the same label has to be rewritten
        // in place.
        var prompts = rig.Label("Play Screen/Prompts/Bar");
        Assert.Equal("← → run      Space jump      X / 1 attack      E use      Esc pause", prompts.Value);

        rig.Pad(GamepadButton.South);
        Assert.Equal(InputDevice.Pad, InputDevices.LastOf(rig.Runtime));
        Assert.Contains("(A) jump", prompts.Value);
        Assert.Contains("(X) attack", prompts.Value);
        Assert.Contains("Start pause", prompts.Value);
    }

    [Fact]
    public void Hints_WriteTheControlsAsBound_ForTheKeysOrThePad()
    {
        using var rig = new SettingsRig("Level01");
        const string hint = "Press {jump} twice to leap higher, {attack} to strike";
        Assert.Equal("Press Space twice to leap higher, X / 1 to strike", ControlNames.Fill(hint));
        Assert.Equal("no controls here", ControlNames.Fill("no controls here"));

        // The new key replaces Space in the filled text, while attack keeps both of its keys.
        InputBindings.Of(rig.Runtime).BindKey(PlayerAction.Jump, Key.J);
        Assert.Equal("Press J twice to leap higher, X / 1 to strike", ControlNames.Fill(hint));

        rig.Pad(GamepadButton.South);
        Assert.Equal("Press (A) twice to leap higher, (X) to strike", ControlNames.Fill(hint));
    }
}
