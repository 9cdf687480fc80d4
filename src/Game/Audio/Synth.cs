namespace Game.Audio;

/// <summary>
/// Small building blocks for sounds made from code: oscillators, a fixed-seed noise source, and
/// notes written into a buffer. A buffer used as a loop wraps what runs past its end back to its
/// start, so a loop's tails ring on into its beginning and the seam cannot be heard.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
    }

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>One cycle of a waveform at phase 0..1, band-limited enough for short game sounds.</summary>
    public static float Osc(Wave wave, float phase)
    {
        phase -= MathF.Floor(phase);
        return wave switch
        {
            Wave.Sine => MathF.Sin(phase * MathF.Tau),
            Wave.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),

            // A few harmonics rather than hard edges: no aliasing whistle at 22 kHz.
            Wave.Square => (MathF.Sin(phase * MathF.Tau) + (MathF.Sin(3f * phase * MathF.Tau) / 3f) + (MathF.Sin(5f * phase * MathF.Tau) / 5f)) * 0.9f,
            _ => (MathF.Sin(phase * MathF.Tau) + (MathF.Sin(2f * phase * MathF.Tau) / 2f) + (MathF.Sin(3f * phase * MathF.Tau) / 3f) + (MathF.Sin(4f * phase * MathF.Tau) / 4f)) * 0.6f,
        };
    }

    /// <summary>
    /// Adds a note to <paramref name="buffer"/> from sample <paramref name="start"/>: a tone sliding
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/>, with a short attack, an
    /// exponential decay at <paramref name="decay"/> per second, and a release over the last 10 ms.
    /// </summary>
    public static void Note(float[] buffer, int start, float seconds, Wave wave, float fromHz, float toHz, float gain,
        float decay = 0f, float attack = 0.004f, float vibrato = 0f, bool wrap = false)
    {
        var n = Samples(seconds);
        var release = Math.Max(1, Samples(0.01f));
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var k = i / (float)n;
            var f = fromHz + ((toHz - fromHz) * k);
            if (vibrato > 0f) f *= 1f + (vibrato * MathF.Sin(t * MathF.Tau * 5.5f));
            phase += f / SampleRate;
            var env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (float)release);
            var at = start + i;
            if (wrap) at %= buffer.Length;
            else if (at >= buffer.Length) break;
            buffer[at] += Osc(wave, phase) * env * gain;
        }
    }

    /// <summary>Adds filtered noise: <paramref name="tone"/> 0..1 from dull (low-passed) to bright (high-passed).</summary>
    public static void Noise(float[] buffer, int start, float seconds, float gain, float decay, float tone, uint seed, float attack = 0.002f, bool wrap = false)
    {
        var n = Samples(seconds);
        var rng = new Rng(seed);
        var low = 0f;
        var smooth = 0.05f + (0.9f * (1f - tone));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var raw = rng.Next();
            low += (raw - low) * (1f - smooth);
            var s = tone > 0.6f ? raw - low : low;
            var env = MathF.Min(1f, t / attack) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / 64f);
            var at = start + i;
            if (wrap) at %= buffer.Length;
            else if (at >= buffer.Length) break;
            buffer[at] += s * env * gain;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-6f) return buffer;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>A small fixed-seed generator, so every sound is the same on every run.</summary>
    public struct Rng(uint seed)
    {
        private uint _state = seed;

        /// <summary>-1..1.</summary>
        public float Next()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return ((_state >> 8) / (float)(1 << 24) * 2f) - 1f;
        }

        /// <summary>0..count−1.</summary>
        public int Pick(int count) => (int)(((Next() + 1f) * 0.5f * count) % count);
    }
}
