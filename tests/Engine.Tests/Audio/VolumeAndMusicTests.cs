/*
 * Checks volumes, music and the record of started clips in the audio system. Setup replaces the
 * system's output with RecordingDevice, so the volume and playing flag that reach a device can be
 * read back by the order in which sounds started. The last test keeps the ordinary backend and
 * asks the audio system itself which clips were started, including those of button clicks.
 */
using Engine.Audio;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.Audio;

/// <summary>The master, music and effects volumes, the music voice, and which cues were started.</summary>
public sealed class VolumeAndMusicTests
{
    /// <summary>A device that only remembers what it was told.</summary>
    private sealed class RecordingDevice : IAudioBackend
    {
        /// <summary>
        /// The index in this list is the handle given to the audio system. Entries are replaced but
        /// never removed, so Voices[0] stays the first sound started, even after it has stopped.
        /// </summary>
        public readonly List<(AudioClip Clip, float Volume, bool Playing)> Voices = [];

        public int Play(AudioClip clip, float volume, float pan, float pitch)
        {
            Voices.Add((clip, volume, true));
            return Voices.Count - 1;
        }

        public void Set(int handle, float volume, float pan, float pitch) => Voices[handle] = Voices[handle] with { Volume = volume };

        /// <summary>
        /// Only Stop clears the flag: a recorded voice does not end by itself, however short its
        /// clip.
        /// </summary>
        public bool IsPlaying(int handle) => Voices[handle].Playing;

        public void Stop(int handle) => Voices[handle] = Voices[handle] with { Playing = false };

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
    /// The samples are all zero, which is enough here because the tests compare names, volumes and
    /// clip identity, not sound.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 1f) => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    private static (TestGame Game, AudioSystem Audio, RecordingDevice Device) Setup()
    {
        var g = new TestGame(withGame: false);
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        var device = new RecordingDevice();
        audio.UseBackend(device, "");
        return (g, audio, device);
    }

    /// <summary>
    /// What is heard is the master volume times the group's own: 0.5 x 0.5 = 0.25 for the effect
    /// and 0.5 x 1 = 0.5 for the music. The third case becomes 1 x 0 and 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 0.25f, 0.5f)]
    [InlineData(1f, 0f, 0.8f, 0f, 0.8f)]
    [InlineData(3f, -1f, float.NaN, 0f, 1f)] // out of range is clamped, not a number counts as full
    public void Volumes_ScaleEffectsAndMusicApart(float master, float effects, float music, float heardEffect, float heardMusic)
    {
        var (g, audio, device) = Setup();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game.
        using var _ = g;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        audio.PlayFlat(Tone("blip"), 1f);
        audio.PlayMusic(Tone("song"));
        Assert.Equal(heardEffect, device.Voices[0].Volume, 3);
        Assert.Equal(heardMusic, device.Voices[1].Volume, 3);

        // A change reaches sounds that are already playing.
        audio.MasterVolume = 0f;
        // The new master volume is passed on to running voices during a frame, so one has to go by
        // before the check.
        g.Frame();
        Assert.All(device.Voices, v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void Music_KeepsPlayingTheSameClip_ReplacesAnother_AndOutlivesSceneLoads()
    {
        var (g, audio, device) = Setup();
        using var _ = g;
        var a = Tone("a", 0.1f);
        var b = Tone("b", 0.1f);
        audio.PlayMusic(a);
        // Asking for the clip that is already playing, even at another volume, must not start a
        // second voice.
        audio.PlayMusic(a, 0.5f);
        Assert.Single(device.Voices);
        Assert.Same(a, audio.Music);

        g.Load("tests/physics-drop");
        g.Frame(30); // longer than the clip: music loops
        Assert.Same(a, audio.Music);

        audio.PlayMusic(b);
        Assert.False(device.Voices[0].Playing);
        Assert.True(device.Voices[1].Playing);
        Assert.Same(b, audio.Music);

        // Null stops the music and leaves no current clip.
        audio.PlayMusic(null);
        Assert.Null(audio.Music);
        Assert.False(device.Voices[1].Playing);
    }

    [Fact]
    public void RecentClips_NameWhatStarted_InASilentRunToo_AndButtonsClick()
    {
        using var g = new TestGame(withGame: false);
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        Assert.Null(audio.RecentClip(0));
        g.Runtime.GetSystem<UiSystem>()!.ClickSound = Tone("click");
        var button = g.Spawn("Button").AddComponent<Button>();
        AudioSource.PlayClipFlat(Tone("first"));

        // A touch control's button, with nothing bound to its click, stays silent.
        button.Click();
        // The one start counted is the clip "first", so the unbound button added nothing.
        Assert.Equal(1, audio.StartedCount);
        // Any bound call is enough to make the button click, even though this one fails; the error
        // it causes is expected at the end of the test.
        button.OnClick.Calls.Add(new Engine.Core.MethodCall { Target = button.Entity, Method = "Nothing" });
        button.Click();
        // Index 0 is the newest start, higher ones go back in time, and an index past the recorded
        // starts gives null.
        Assert.Equal("click", audio.RecentClip(0));
        Assert.Equal("first", audio.RecentClip(1));
        Assert.Null(audio.RecentClip(2));

        // A button that cannot be used makes no sound either.
        button.Interactable = false;
        button.Click();
        Assert.Equal(2, audio.StartedCount);
        g.ExpectError("Nothing");
    }
}
