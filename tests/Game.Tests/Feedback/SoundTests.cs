/*
 * Checks the game's synthesised audio from the sample data up to the track a loaded scene ends up
 * playing. The clip tests read samples straight from `GameSounds` and `MusicTracks`; the others
 * build a `TestGame`, load a scene and ask its `AudioSystem` and `MusicPlayer` what they hold.
 * Order matters there: stored volumes are written before the load that reads them, and the player
 * is told to work without a device before it has a track to make. The bad-table test runs on a
 * temporary copy of the content, so the real music table is left alone.
 */
using Engine.Audio;
using Game.Audio;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Feedback;

/// <summary>The synthesised sounds and music loops, the stored volumes and the music table.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Takes absolute values first, so a deep negative swing counts as much as a positive one:
    /// samples 0.1 and -0.6 give 0.6. An empty clip would make `Max` throw.
    /// </summary>
    private static float Peak(AudioClip c) => c.Samples.Max(MathF.Abs);

    [Fact]
    public void EverySound_IsShort_Audible_AndWithinRange()
    {
        foreach (var kind in Enum.GetValues<EffectSoundKind>())
        {
            var clip = GameSounds.Clip(kind);
            Assert.InRange(clip.Length, 0.04f, 2f);
            // The lower bound catches a silent or barely audible clip, the upper one samples
            // beyond full scale.
            Assert.InRange(Peak(clip), 0.2f, 1f);
            Assert.Equal(22050, clip.SampleRate);
        }
    }

    [Fact]
    public void EveryTrack_IsAnEightBarLoop_WithoutAJumpAtTheSeam()
    {
        foreach (var name in MusicTracks.Names)
        {
            var clip = MusicTracks.Get(name)!;
            Assert.InRange(clip.Length, 12f, 30f);
            Assert.InRange(Peak(clip), 0.3f, 1f);
            var s = clip.Samples;

            // What rings past the end was written back over the start, so the last sample leads
            // into the first as smoothly as any two neighbours inside the loop.
            var largestStep = 0f;
            // The biggest step between neighbours is the yardstick for the seam, so a track with
            // sharp attacks is allowed a larger seam step than a soft one.
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{name}: seam step {MathF.Abs(s[0] - s[^1])}, largest {largestStep}");
        }

        // An unknown name gives null, not an exception, which is why the loop above needs its `!`.
        Assert.Null(MusicTracks.Get("polka"));
    }

    /// <summary>
    /// Nothing stored reads as full volume. Numbers are clamped to 0..1, so 2 is heard as 1 and
    /// -0.5 as 0, while NaN, which has no nearest bound, falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void StoredVolumes_ReadClamped_AndReachTheAudioAtTheNextLoad(float? stored, float heard)
    {
        using var g = new TestGame();
        var prefs = g.Runtime.Preferences!;
        // Written before the scene load, since that is when the stored value has to reach the
        // audio. The null case leaves the key unset.
        if (stored is { } v) prefs.SetFloat(AudioPreferences.MusicKey, v);
        g.Load("tests/physics-drop");
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        Assert.Equal(heard, audio.MusicVolume);
        Assert.Equal(1f, audio.MasterVolume);
        Assert.Equal(heard, AudioPreferences.Music);
    }

    [Fact]
    public void Volumes_OfAnotherType_ReadAsFull_AndOnesSetByCode_AreKeptAndAppliedAtOnce()
    {
        using var g = new TestGame();
        var prefs = g.Runtime.Preferences!;
        prefs.SetInt(AudioPreferences.EffectsKey, 0); // of another type: the default
        // Infinity is a float, so it passes the type check that the integer above fails, and still
        // has to end at 1.
        prefs.SetFloat(AudioPreferences.MusicKey, float.PositiveInfinity);
        g.Load("tests/physics-drop");
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        Assert.Equal(1f, audio.EffectsVolume);
        Assert.Equal(1f, audio.MusicVolume);

        AudioPreferences.Master = 0.4f;
        Assert.Equal(0.4f, audio.MasterVolume);
        // The fallback of -1 lies outside the volume range, so a missing key could not pass for
        // the stored 0.4.
        Assert.Equal(0.4f, prefs.GetFloat(AudioPreferences.MasterKey, -1f));
    }

    [Theory]
    [InlineData("MainMenu", "noon")]
    [InlineData("Level02", "evening")]
    [InlineData("Level06", "night")]
    [InlineData("tests/physics-drop", null)]
    public void EachScene_GetsTheTrackOfItsLook(string scene, string? track)
    {
        using var g = new TestGame();
        g.Load(scene);
        Assert.Equal(track, g.Runtime.GetSystem<MusicPlayer>()!.Track);

        // Without a device nothing is made or played, only chosen.
        Assert.Null(g.Runtime.GetSystem<AudioSystem>()!.Music);
    }

    [Fact]
    public void Music_IsMadeAside_StartsWhenReady_AndGoesOnIntoASceneWithTheSameTrack()
    {
        using var g = new TestGame();
        var player = g.Runtime.GetSystem<MusicPlayer>()!;
        // Has to come before the load: without a device the player would choose the track but make
        // no clip, and the wait below would run to its limit.
        player.PlayWithoutDevice = true;
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        g.Load("Level04");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames alone may pass faster than the clip is made, so each turn also sleeps a little
        // real time. After 20 seconds the loop gives up, and the name check below then fails on
        // null instead of the test hanging.
        while (audio.Music is null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            g.Frame();
            Thread.Sleep(2);
        }

        var evening = audio.Music;
        Assert.Equal("music-evening", evening?.Name);
        g.Load("Level02");
        g.Frame();
        // Compares the instance, not the name: Level02 shares the evening track with Level04, so
        // the clip already playing must be kept, not replaced by an equal one.
        Assert.Same(evening, audio.Music);
        g.Load("tests/physics-drop");
        g.Frame();
        // This scene has no track, so the music of the level before must not carry over.
        Assert.Null(audio.Music);
    }

    /// <summary>
    /// The place is line and column, then the JSON path. In the first table column 24 is the
    /// opening quote of "polka"; a missing "scenes" is reported at the object's start, 1:1. For the
    /// table that breaks off, just the line is checked.
    /// </summary>
    [Theory]
    [InlineData("{\"scenes\": {\"Level01\": \"polka\"}}", "content/audio/music.json:1:24: at $.scenes.Level01: expected a track name")]
    [InlineData("{\"tracks\": {}}", "content/audio/music.json:1:1: at $: expected \"scenes\"")]
    [InlineData("{\"scenes\": ", "content/audio/music.json:1")]
    public void ABadMusicTable_IsReportedWithItsPlace_AndTheGameGoesOnWithoutMusic(string table, string error)
    {
        var root = Path.Combine(Path.GetTempPath(), "emberpath-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(TestGame.ContentRoot, root);
            File.WriteAllText(Path.Combine(root, "audio", "music.json"), table);
            // Declared inside the `try`, so the game is disposed before `finally` deletes the
            // folder it reads from.
            using var g = new TestGame(contentRoot: root);
            g.ExpectError(error);
            g.Load("Level01");
            g.Frame(2);
            Assert.Null(g.Runtime.GetSystem<MusicPlayer>()!.Track);
            // Two frames have run since the load, yet the error must stand in the log once, not
            // once a frame.
            Assert.Single(g.Log.Entries, e => e.Message.StartsWith("Music: " + error, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Makes the folders before the files, because `File.Copy` does not create missing ones.
    /// Targets come from replacing `from` in the full path, so that text must not occur a second
    /// time deeper in the tree.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
