/*
 * Clicks through the settings screen with SettingsRig and checks each change in up to three
 * places: the preference store, the label on the row, and the window, clock or audio system that
 * has to obey it. Clicks and key presses run frames, and the test window follows the stored window
 * settings before each frame, so results can be asserted right after an input. The later tests
 * cover the way in and out through the pause panel, the tabs, and stepping a focused choice by
 * keyboard or pad.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Game.Audio;
using Game.Game;
using Game.Settings;

namespace Game.Tests.Settings;

/// <summary>The settings screen, clicked through the frame loop: every value stored, shown and applied at once.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>A sound device that remembers the volume each voice was last given.</summary>
    private sealed class RecordingDevice : IAudioBackend
    {
        /// <summary>
        /// A voice's handle is its index here. Entries are not removed, even by Stop, so handles
        /// stay valid and the last volume can still be read.
        /// </summary>
        public readonly List<(AudioClip Clip, float Volume)> Voices = [];

        public int Play(AudioClip clip, float volume, float pan, float pitch)
        {
            Voices.Add((clip, volume));
            return Voices.Count - 1;
        }

        /// <summary>
        /// Overwrites the volume and keeps the clip, so a change made while the music plays shows
        /// up without a new Play call.
        /// </summary>
        public void Set(int handle, float volume, float pan, float pitch) => Voices[handle] = Voices[handle] with { Volume = volume };

        /// <summary>
        /// Voices do not run out, so the one-second test tune still counts as playing however many
        /// frames the clicks take.
        /// </summary>
        public bool IsPlaying(int handle) => true;

        public void Stop(int handle)
        {
        }

        public void Pause(int handle)
        {
        }

        public void Resume(int handle)
        {
        }

        public void Close()
        {
        }
    }

    /// <summary>
    /// Picks the getter by the type the key is stored as. The fallbacks "(none)" and -1 differ from
    /// the expected values, so a choice that was not stored fails the test, and the invariant
    /// culture keeps 0.8 from reading "0,8" on some machines.
    /// </summary>
    private static string Stored(PreferenceStore prefs, string key) => key switch
    {
        WindowSettings.SizeKey or "quality" or GameSettings.OnScreenControlsKey => prefs.GetString(key, "(none)"),
        GameSettings.GameSpeedKey => prefs.GetFloat(key, -1f).ToString(CultureInfo.InvariantCulture),
        _ => prefs.GetInt(key, -1).ToString(CultureInfo.InvariantCulture),
    };

    [Theory]
    [InlineData("MainMenu", "Fullscreen", "fullscreen", "1")]
    [InlineData("MainMenu", "Window Size", "window_size", "1600x900")]
    [InlineData("MainMenu", "Vsync", "vsync", "0")]
    [InlineData("MainMenu", "Quality", "quality", "low")]
    [InlineData("Level01", "Quality", "quality", "low")]
    [InlineData("Level01", "On-screen Controls", "onscreen_controls", "always")]
    [InlineData("MainMenu", "Coyote", "assist_coyote", "1")]
    [InlineData("MainMenu", "Jump Buffer", "assist_jump_buffer", "1")]
    [InlineData("Level01", "Game Speed", "assist_game_speed", "0.8")]
    public void EachChoice_Clicked_IsStored_Shown_AndApplied(string scene, string row, string key, string stored)
    {
        using var rig = new SettingsRig(scene);
        rig.OpenSettings();
        // The value element is both the button that is clicked and the place where the label is
        // read.
        var value = $"{rig.SettingsPath}/General/{row}/Value";
        var before = rig.Label(value).Value;

        rig.Click(value);

        var prefs = rig.Runtime.Preferences!;
        Assert.Equal(stored, Stored(prefs, key));
        Assert.NotEqual(before, rig.Label(value).Value);
        // Checks the effect on the running game; keys without a case are judged by their stored
        // value and label alone.
        switch (key)
        {
            case "fullscreen": Assert.True(rig.Window.Fullscreen); break;
            case "window_size": Assert.Equal((1600, 900), rig.Window.WindowedSize); break;
            case "vsync": Assert.False(rig.Window.VSync); break;
            // The window follows its settings before every frame, so a count of 1 shows that an
            // unchanged quality is not applied again.
            case "quality": Assert.Equal(("low", 1), (rig.Window.Quality, rig.Window.QualityChanges)); break;
            case "onscreen_controls": Assert.Equal(OnScreenControlsMode.Always, GameSettings.OnScreen(rig.Runtime)); break;
            case "assist_game_speed": Assert.Equal(0.8f, rig.Runtime.Clock.GameSpeed); break;
        }

        // Round the choices: the first comes back, stored again.
        for (var i = 1; i < GameSettings.ChoiceCount(key); i++) rig.Click(value);
        // The loop starts at 1 because one click was already made: with n choices, n clicks in all
        // lead back to the first label.
        Assert.Equal(before, rig.Label(value).Value);
    }

    [Fact]
    public void FullScreen_FromF11OrTheScreen_IsOneSetting_AndTheStoredSizeWaitsForTheWindowedState()
    {
        using var rig = new SettingsRig("MainMenu");
        var settings = WindowSettings.Of(rig.Runtime);
        settings.Fullscreen = true;
        // Chosen while full screen is on, so the frame below must leave the windowed size at
        // 1280x720 and keep 1920x1080 for later.
        settings.SetSize(1920, 1080);
        rig.Game.Frame();
        Assert.True(rig.Window.Fullscreen);
        Assert.Equal((1280, 720), rig.Window.WindowedSize);

        rig.OpenSettings();
        Assert.Equal("On", rig.Label("Menu/Settings/General/Fullscreen/Value").Value);
        rig.Click("Menu/Settings/General/Fullscreen/Value");
        Assert.False(rig.Window.Fullscreen);
        Assert.Equal((1920, 1080), rig.Window.WindowedSize);

        // A size the player dragged the window to stays through other changes, until a size is chosen.
        rig.Window.Resize(1000, 700);
        rig.Click("Menu/Settings/General/Vsync/Value");
        Assert.Equal((1000, 700), rig.Window.WindowedSize);
        // The click moves on to the choice after the stored 1920x1080; the dragged 1000x700 was
        // not stored as a choice.
        rig.Click("Menu/Settings/General/Window Size/Value");
        Assert.Equal((2560, 1440), rig.Window.WindowedSize);
    }

    [Fact]
    public void MusicVolume_StepsAndTheBar_StoreAndReachTheMusicAtOnce_ZeroSilencesIt()
    {
        using var rig = new SettingsRig("MainMenu");
        var device = new RecordingDevice();
        var audio = rig.Runtime.GetSystem<AudioSystem>()!;
        // The recorder has to be in place before PlayMusic, or the tune's voice would start on
        // another device and Heard would find nothing.
        audio.UseBackend(device, "");
        var music = AudioClip.Create("tune", new float[8000], 1, 8000);
        audio.PlayMusic(music, 1f);
        rig.Game.Frame();
        // Filters by clip, since other sounds may share the device, and takes the last match in
        // case the tune was started more than once.
        float Heard() => device.Voices.Last(v => v.Clip == music).Volume;
        // The baseline at the untouched music volume. One Minus click takes that from 1 to 0.9, so
        // the voice should then be at full * 0.9.
        var full = Heard();
        Assert.True(full > 0f);

        rig.OpenSettings();
        rig.Click("Menu/Settings/General/Music/Minus");
        Assert.Equal(0.9f, rig.Runtime.Preferences!.GetFloat(AudioPreferences.MusicKey, -1f));
        Assert.Equal(0.9f, audio.MusicVolume);
        Assert.Equal("90%", rig.Label("Menu/Settings/General/Music/Percent").Value);
        Assert.Equal(full * 0.9f, Heard(), 4);

        var bar = rig.Find("Menu/Settings/General/Music/Bar").GetComponent<Engine.UI.Graphic>()!.GetScreenRect();
        // One unit inside the left edge still hits the bar, yet the volume must be exactly 0, not
        // the small fraction that position would give.
        rig.ClickAt(new System.Numerics.Vector2(bar.X + 1, bar.Center.Y));
        Assert.Equal(0f, audio.MusicVolume);
        Assert.Equal(0f, Heard());
        Assert.Equal(1f, audio.EffectsVolume);

        rig.Click("Menu/Settings/General/Music/Plus");
        Assert.Equal(0.1f, rig.Runtime.Preferences!.GetFloat(AudioPreferences.MusicKey, -1f), 4);
    }

    [Fact]
    public void FromThePausePanel_CloseAndBack_ReturnToIt_AndTheGameStaysPaused()
    {
        using var rig = new SettingsRig("Level01");
        rig.OpenSettings();
        // Kept across the clicks below; the panel is hidden and shown again while its entity stays
        // the same.
        var pause = rig.Find("Level UI/Pause");
        Assert.False(pause.ActiveSelf);
        Assert.True(GamePause.IsPaused(rig.Runtime));

        rig.Click("Level UI/Settings/Close");
        Assert.True(pause.ActiveSelf);
        Assert.True(GamePause.IsPaused(rig.Runtime));

        rig.Click("Level UI/Pause/Settings Button");
        // Escape goes back one level at a time: this press closes the settings onto the pause
        // panel, and the next one resumes the game.
        rig.Tap(Key.Escape);
        Assert.False(rig.Find("Level UI/Settings").ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.True(GamePause.IsPaused(rig.Runtime));

        rig.Tap(Key.Escape);
        Assert.False(GamePause.IsPaused(rig.Runtime));

        // A load while the screen is up and a row waits leaves nothing behind: the pause key pauses the new level.
        rig.OpenSettings();
        rig.Click("Level UI/Settings/Controls Tab");
        // Leaves the jump row waiting for a key, which holds UI navigation.
        rig.Click("Level UI/Settings/Controls/Jump/Keys");
        Assert.True(rig.Runtime.GetSystem<Engine.UI.UiSystem>()!.NavigationHeld);
        rig.Game.Load("Level01");
        // Checked before any frame runs: the UI system belongs to the runtime and outlives the
        // scene, so the load itself has to release the hold.
        Assert.False(rig.Runtime.GetSystem<Engine.UI.UiSystem>()!.NavigationHeld);
        rig.Game.Frame(3);
        rig.Tap(Key.Escape);
        Assert.True(GamePause.IsPaused(rig.Runtime));
        Assert.True(rig.Find("Level UI/Pause").ActiveSelf);
    }

    [Fact]
    public void TheControlsTab_ShowsEveryActionsBindings_AndTheGeneralTabComesBack()
    {
        using var rig = new SettingsRig("MainMenu");
        rig.OpenSettings();
        rig.Click("Menu/Settings/Controls Tab");
        Assert.False(rig.Find("Menu/Settings/General").ActiveSelf);
        Assert.Equal("X / 1", rig.Label("Menu/Settings/Controls/Attack/Keys").Value);
        Assert.Equal("Space", rig.Label("Menu/Settings/Controls/Jump/Keys").Value);
        Assert.Equal("(A)", rig.Label("Menu/Settings/Controls/Jump/Pad").Value);
        rig.Click("Menu/Settings/General Tab");
        Assert.True(rig.Find("Menu/Settings/General").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFocusedChoice_StepsWithLeftAndRight_AndWrapsAround(bool pad)
    {
        using var rig = new SettingsRig("MainMenu");
        rig.OpenSettings();
        var ui = rig.Runtime.GetSystem<Engine.UI.UiSystem>()!;
        var quality = rig.Find("Menu/Settings/General/Quality/Value");
        ui.Focus(quality.GetComponent<Engine.UI.Button>()!);
        rig.Hands.Press("Right", pad); // the first key shows the focus
        rig.Game.Frame(2);

        // Starting from auto, Right gives low then medium, and Left gives low, auto and then high,
        // wrapping past the first choice to the last.
        foreach (var (press, expected) in new[] { ("Right", "low"), ("Right", "medium"), ("Left", "low"), ("Left", "auto"), ("Left", "high") })
        {
            rig.Hands.Press(press, pad);
            rig.Game.Frame(2);
            Assert.Equal(expected, rig.Runtime.Preferences!.GetString("quality"));
            // Left and Right must change the value without moving the focus to a neighbouring
            // element.
            Assert.Same(quality, ui.Focused!.Entity);
        }
    }
}
