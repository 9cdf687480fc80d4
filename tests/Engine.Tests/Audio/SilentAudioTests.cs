/*
 * Checks that sounds keep their timing when no audio device is present, and that WAV data decodes
 * to the right samples. The playback tests start sources on generated tones, advance the game in
 * frames of 1/60 s, and compare the playing state and position with the clip's length. The WAV
 * tests build a file in memory, or pass broken bytes, and hand it to ReadWav.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Audio;

public sealed class SilentAudioTests
{
    /// <summary>
    /// Builds a mono sine tone at 8000 samples per second, so 0.25 s becomes 2000 samples and the
    /// clip's length follows from the sample count.
    /// </summary>
    private static AudioClip Tone(float seconds)
    {
        var n = (int)(seconds * 8000);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return AudioClip.Create("tone", s, 1, 8000);
    }

    [Fact]
    public void HeadlessRun_IsSilent_SaysSoOnce_AndKeepsClipTiming()
    {
        using var g = new TestGame();
        var source = g.Spawn("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Tone(0.25f); // 15 frames of 1/60 s
        g.Frame();
        source.Play();
        Assert.True(source.IsPlaying);
        AudioSource.PlayClipAtPoint(source.Clip, new Vector3(3, 0, 0));
        // Together with the source and the clip played at a point, this makes three starts, so the
        // single log entry checked at the end is not just the result of a single sound.
        source.PlayOneShot(source.Clip, 0.5f);
        g.Frame(10);
        Assert.True(source.IsPlaying);
        // Ten frames are 0.167 s, still inside the 0.25 s clip; the six that follow bring it to
        // 0.267 s, past the end.
        Assert.InRange(source.Time, 0.15f, 0.2f);
        g.Frame(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Forty frames are 0.67 s, more than two lengths of the clip, so only looping can keep it
        // playing.
        g.Frame(40);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        Assert.False(g.Runtime.GetSystem<AudioSystem>()!.HasDevice);
        Assert.Single(g.Log.Entries, e => e.Message.StartsWith("Audio: silent", StringComparison.Ordinal));
    }

    [Fact]
    public void Paused_HoldsTheVoicesPlaying_WhereTheyAre_AndLetsNewSoundsPlay()
    {
        using var g = new TestGame();
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        var source = g.Spawn("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Tone(0.25f);
        var click = g.Spawn("Click").AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        click.Clip = Tone(0.1f);
        g.Frame();
        source.Play();
        g.Frame(6);
        var at = source.Time;

        audio.Paused = true;
        g.Frame(60); // far longer than the clip
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Time, 3);
        click.Play(); // started while paused: plays and ends as usual
        // The 0.1 s click needs six frames, so eight are enough for it to end under the pause.
        g.Frame(8);
        Assert.False(click.IsPlaying);

        audio.PlayMusic(Tone(2f)); // a scene's music, started under the pause, waits at its beginning
        g.Frame(30);
        Assert.Equal(0f, audio.MusicTime, 3);

        audio.Paused = false;
        // Five frames are 0.083 s, which both the music and the held source must gain from where
        // they stood.
        g.Frame(5);
        Assert.InRange(audio.MusicTime, 0.07f, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, at + 0.07f, at + 0.1f);
        // Makes 6 + 5 + 6 = 17 frames of unpaused play for a clip of 15, so the paused second did
        // not count towards its end.
        g.Frame(6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled_AndDisablingStops()
    {
        using var g = new TestGame();
        var e = g.Spawn("Music");
        // The entity is inactive while the source is added and given its clip, so it is the
        // activation that starts the sound.
        e.SetActive(false);
        var source = e.AddComponent<AudioSource>();
        source.Clip = Tone(2f);
        e.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Pairs of WAV format tag and bits per sample: tag 1 holds integer samples, tag 3 floating
    /// point ones.
    /// </summary>
    public static TheoryData<int, int> WavFormats => new() { { 1, 16 }, { 1, 8 }, { 3, 32 }, { 1, 24 } };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void WavFiles_DecodeToTheirSamples(int format, int bits)
    {
        float[] expected = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var bytesPer = bits / 8;
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The size counts everything after this field: 4 bytes for WAVE, 24 for the format
            // chunk, 8 for the data header, then the samples. At 16 bits that is 36 + 12 = 48.
            w.Write(36 + (expected.Length * bytesPer));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)format);
            w.Write((short)2); // stereo: three frames
            w.Write(22050);
            w.Write(22050 * 2 * bytesPer);
            w.Write((short)(2 * bytesPer));
            w.Write((short)bits);
            w.Write("data"u8);
            w.Write(expected.Length * bytesPer);
            foreach (var s in expected)
            {
                switch (bits)
                {
                    // Eight-bit samples are unsigned and centred on 128, so -1 is stored as 0 and
                    // 0.5 as 192.
                    case 8: w.Write((byte)Math.Clamp(128 + (s * 128), 0, 255)); break;
                    case 16: w.Write((short)Math.Clamp(s * 32768, short.MinValue, short.MaxValue)); break;
                    case 24:
                        // Scaled to the signed 24-bit range and written low byte first, as
                        // BinaryWriter has no 24-bit type; 0.5 becomes 4194304, stored as 00 00 40
                        // in hex.
                        var v = (int)Math.Clamp(s * 8388608, -8388608, 8388607);
                        w.Write((byte)v);
                        w.Write((byte)(v >> 8));
                        w.Write((byte)(v >> 16));
                        break;
                    default: w.Write(s); break;
                }
            }
        }

        var clip = AudioClip.ReadWav(data.ToArray(), "probe", "test.wav");
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // One step of an 8-bit sample is 1/128, about 0.008, hence the wider tolerance for that
        // format.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], bits == 8 ? 0.01f : 1e-4f);
    }

    [Fact]
    public void BadWav_IsAContentErrorNamingTheFile()
    {
        // The RIFF and WAVE markers are right but no valid chunk follows, so the reader gets past
        // the header before it fails.
        var e = Assert.Throws<Engine.Content.ContentException>(() => AudioClip.ReadWav("RIFF\0\0\0\0WAVEjunk"u8, "x", "content/audio/x.wav"));
        Assert.Contains("content/audio/x.wav", e.Message, StringComparison.Ordinal);
    }
}
