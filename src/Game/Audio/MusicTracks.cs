using System.Collections.Concurrent;
using Engine.Audio;
using static Game.Audio.Synth;

namespace Game.Audio;

/// <summary>
/// The music: one loop per level look, written by a small sequencer from a chord progression, a
/// tempo and a choice of instruments. Each loop is eight bars long, mono at 22,050 Hz, and
/// seamless (notes that ring past the end continue at its start). Made on first use.
/// </summary>
public static class MusicTracks
{
    /// <summary>The tracks by name, in the order of the level looks.</summary>
    public static readonly IReadOnlyList<string> Names = ["noon", "evening", "night", "autumn", "storm"];

    private sealed record Style(
        int Bpm,
        int Root,
        int[] Scale,
        int[] Chords,
        Wave Lead,
        Wave Bass,
        float LeadDensity,
        bool Drums,
        bool EighthBass,
        float PadGain,
        uint Seed);

    private static readonly int[] s_major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] s_minor = [0, 2, 3, 5, 7, 8, 10];

    // Chords are scale degrees (0 = the chord on the root), one a bar, eight bars.
    private static readonly Dictionary<string, Style> s_styles = new(StringComparer.Ordinal)
    {
        ["noon"] = new(112, 60, s_major, [0, 4, 5, 3, 0, 4, 3, 4], Wave.Triangle, Wave.Saw, 0.75f, true, false, 0.16f, 11u),
        ["evening"] = new(92, 65, s_major, [5, 3, 0, 4, 5, 3, 1, 4], Wave.Sine, Wave.Triangle, 0.55f, false, false, 0.22f, 22u),
        ["night"] = new(76, 57, s_minor, [0, 5, 2, 6, 0, 5, 3, 4], Wave.Sine, Wave.Sine, 0.35f, false, false, 0.26f, 33u),
        ["autumn"] = new(100, 67, s_major, [0, 3, 1, 4, 0, 3, 4, 0], Wave.Square, Wave.Triangle, 0.65f, true, false, 0.14f, 44u),
        ["storm"] = new(128, 62, s_minor, [0, 6, 5, 4, 0, 6, 5, 4], Wave.Saw, Wave.Saw, 0.7f, true, true, 0.12f, 55u),
    };

    private static readonly ConcurrentDictionary<string, AudioClip> s_made = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    public static bool Exists(string name) => s_styles.ContainsKey(name);

    /// <summary>The loop of the named track (made once per process, on the caller's thread if not yet); null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (!s_styles.TryGetValue(name, out var style)) return null;
        if (s_made.TryGetValue(name, out var made)) return made;
        lock (s_lock)
        {
            if (!s_made.TryGetValue(name, out var clip)) s_made[name] = clip = Render("music-" + name, style);
            return clip;
        }
    }

    /// <summary>The loop of the named track if it has been made already; never waits.</summary>
    public static bool TryGetMade(string name, out AudioClip clip) => s_made.TryGetValue(name, out clip!);

    private static AudioClip Render(string name, Style st)
    {
        const int bars = 8;
        var beat = 60f / st.Bpm;
        var beatSamples = beat * SampleRate;
        var total = (int)MathF.Round(bars * 4 * beatSamples);
        var b = new float[total];
        var rng = new Rng(st.Seed);
        int At(float beats) => (int)MathF.Round(beats * beatSamples);

        int Degree(int chord, int step)
        {
            var d = chord + step;
            var octave = Math.DivRem(d, 7, out var r);
            if (r < 0)
            {
                r += 7;
                octave--;
            }

            return st.Root + st.Scale[r] + (12 * octave);
        }

        var last = 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var c = st.Chords[bar];
            var start = bar * 4f;

            // Pad: the chord's three notes held through the bar.
            foreach (var step in (int[])[0, 2, 4])
            {
                var f = Hz(Degree(c, step) - 12);
                Note(b, At(start), beat * 4.2f, Wave.Sine, f, f, st.PadGain, attack: 0.25f, vibrato: 0.003f, wrap: true);
                Note(b, At(start), beat * 4.2f, Wave.Triangle, f * 1.003f, f * 1.003f, st.PadGain * 0.5f, attack: 0.3f, wrap: true);
            }

            // Bass: the root on each beat (or each half beat), the fifth on the off beats.
            var steps = st.EighthBass ? 8 : 4;
            for (var k = 0; k < steps; k++)
            {
                var len = 4f / steps;
                var note = Degree(c, k % 4 == 2 ? 4 : 0) - 24;
                Note(b, At(start + (k * len)), beat * len * 0.9f, st.Bass, Hz(note), Hz(note), 0.5f, decay: 3f, wrap: true);
            }

            // Lead: a walk over the chord's tones in half beats, resting now and then.
            for (var k = 0; k < 8; k++)
            {
                if ((rng.Next() + 1f) * 0.5f > st.LeadDensity) continue;
                var move = rng.Pick(3) - 1;
                last = Math.Clamp(last + (move * 2), 0, 8);
                var tone = Degree(c, last) + 12;
                var len = (rng.Next() > 0.4f ? 1f : 0.5f) * beat;
                Note(b, At(start + (k * 0.5f)), len, st.Lead, Hz(tone), Hz(tone), 0.3f, decay: 2.5f, vibrato: 0.004f, wrap: true);
            }

            if (!st.Drums) continue;
            for (var k = 0; k < 4; k++)
            {
                var t = At(start + k);
                if (k % 2 == 0) Note(b, t, 0.22f, Wave.Sine, 120f, 42f, 0.8f, decay: 14f, attack: 0.001f, wrap: true);
                else Noise(b, t, 0.16f, 0.35f, 20f, 0.5f, st.Seed + (uint)(bar * 4) + (uint)k, wrap: true);
                Noise(b, At(start + k + 0.5f), 0.04f, 0.12f, 80f, 0.95f, 0xAB00u + (uint)k, wrap: true);
            }
        }

        return AudioClip.Create(name, Normalize(b, 0.7f), 1, SampleRate);
    }
}
