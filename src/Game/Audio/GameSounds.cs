using Engine.Audio;
using Game.Platformer.Motor;
using static Game.Audio.Synth;

namespace Game.Audio;

/// <summary>
/// Every short sound of the game, made from code on first use: plain sample data, the same for
/// every run, so one copy per kind serves all games of the process.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip>[] s_clips =
    [
        new(() => Thud("land-small", 0.14f, 110f, 0.5f)),
        new(() => Thud("land-big", 0.28f, 70f, 0.9f)),
        new(() => Tick("step", 0.06f)),
        new(() => Scrape("slide", 0.5f)),
        new(HitSound),
        new(SwingSound),
        new(CoinSound),
        new(() => JumpSound("jump", 330f, 620f, 0.15f)),
        new(() => JumpSound("double-jump", 520f, 1040f, 0.2f)),
        new(DeathSound),
        new(ClickSound),
        new(WinSting),
        new(LoseSting),
        new(SplashSound),
        new(ThunderSound),
    ];

    public static AudioClip Clip(EffectSoundKind kind) => s_clips[(int)kind].Value;

    private static AudioClip Make(string name, float[] samples, float peak = 0.9f) => AudioClip.Create(name, Normalize(samples, peak), 1, SampleRate);

    /// <summary>A low decaying tone under a short burst of noise: a body landing.</summary>
    private static AudioClip Thud(string name, float seconds, float pitch, float noise)
    {
        var n = Samples(seconds);
        var samples = new float[n];
        var rng = new Rng(0x5EED1234u);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 18f);
            var tone = MathF.Sin(2f * MathF.PI * pitch * t * (1f - (t * 1.5f)));
            var burst = rng.Next() * MathF.Exp(-t * 60f) * noise;
            samples[i] = Math.Clamp(((tone * 0.8f) + burst) * env, -1f, 1f);
        }

        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A short filtered click: a foot touching the ground.</summary>
    private static AudioClip Tick(string name, float seconds)
    {
        var n = Samples(seconds);
        var samples = new float[n];
        var rng = new Rng(0xC0FFEEu);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            low += (rng.Next() - low) * 0.35f;
            samples[i] = low * MathF.Exp(-t * 70f) * 0.9f;
        }

        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>Loopable gritty noise: sliding on rock. Faded at both ends so the loop has no click.</summary>
    private static AudioClip Scrape(string name, float seconds)
    {
        var n = Samples(seconds);
        var samples = new float[n];
        var rng = new Rng(0xB16B00B5u);
        var low = 0f;
        var edge = SampleRate / 50;
        for (var i = 0; i < n; i++)
        {
            low += (rng.Next() - low) * 0.12f;
            var fade = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)edge);
            samples[i] = Math.Clamp(low * 2.2f * fade, -1f, 1f);
        }

        return AudioClip.Create(name, samples, 1, SampleRate);
    }

    /// <summary>A blow landing: a bright crack over a falling low punch.</summary>
    private static AudioClip HitSound()
    {
        var b = new float[Samples(0.22f)];
        Noise(b, 0, 0.06f, 0.9f, 60f, 0.9f, 0x1234u);
        Noise(b, 0, 0.2f, 0.5f, 22f, 0.2f, 0x4321u);
        Note(b, 0, 0.2f, Wave.Sine, 190f, 55f, 1f, decay: 16f, attack: 0.001f);
        return Make("hit", b);
    }

    /// <summary>Air cut by a blade: noise that swells and fades, its tone rising.</summary>
    private static AudioClip SwingSound()
    {
        var n = Samples(0.24f);
        var b = new float[n];
        var rng = new Rng(0x5A1Eu);
        float low = 0f, band = 0f;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            var raw = rng.Next();
            var cut = 0.08f + (0.3f * k);
            low += (raw - low) * cut;
            band += (low - band) * 0.5f;
            var env = MathF.Sin(MathF.PI * MathF.Pow(k, 0.7f));
            b[i] = (low - band) * env * env;
        }

        return Make("swing", b, 0.7f);
    }

    /// <summary>Two quick bell-like notes, the second higher.</summary>
    private static AudioClip CoinSound()
    {
        var b = new float[Samples(0.42f)];
        Note(b, 0, 0.08f, Wave.Square, Hz(83), Hz(83), 0.5f, decay: 6f);
        Note(b, Samples(0.07f), 0.35f, Wave.Square, Hz(88), Hz(88), 0.6f, decay: 9f);
        Note(b, Samples(0.07f), 0.35f, Wave.Sine, Hz(100), Hz(100), 0.2f, decay: 12f);
        return Make("coin", b, 0.75f);
    }

    /// <summary>A quick rising chirp.</summary>
    private static AudioClip JumpSound(string name, float from, float to, float seconds)
    {
        var b = new float[Samples(seconds)];
        Note(b, 0, seconds, Wave.Triangle, from, to, 1f, decay: 8f, vibrato: name == "jump" ? 0f : 0.02f);
        if (name != "jump") Note(b, Samples(seconds * 0.4f), seconds * 0.6f, Wave.Sine, to * 1.5f, to * 2f, 0.35f, decay: 14f);
        return Make(name, b, 0.6f);
    }

    /// <summary>A falling, wavering groan over a dull thump.</summary>
    private static AudioClip DeathSound()
    {
        var b = new float[Samples(0.8f)];
        Note(b, 0, 0.75f, Wave.Saw, 420f, 70f, 0.8f, decay: 3f, vibrato: 0.04f);
        Noise(b, 0, 0.35f, 0.6f, 10f, 0.1f, 0xDEADu);
        Note(b, 0, 0.3f, Wave.Sine, 90f, 40f, 0.9f, decay: 10f);
        return Make("death", b, 0.8f);
    }

    /// <summary>A short soft tick for buttons.</summary>
    private static AudioClip ClickSound()
    {
        var b = new float[Samples(0.05f)];
        Note(b, 0, 0.05f, Wave.Sine, 1800f, 1200f, 1f, decay: 90f, attack: 0.0005f);
        Noise(b, 0, 0.01f, 0.4f, 300f, 0.9f, 0xC11Cu);
        return Make("click", b, 0.5f);
    }

    /// <summary>A rising major arpeggio that ends on a held chord.</summary>
    private static AudioClip WinSting()
    {
        var b = new float[Samples(1.6f)];
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var at = Samples(0.11f * i);
            var last = i == notes.Length - 1;
            var len = last ? 1.2f : 0.3f;
            Note(b, at, len, Wave.Square, Hz(notes[i]), Hz(notes[i]), 0.45f, decay: last ? 2.2f : 7f);
            Note(b, at, len, Wave.Triangle, Hz(notes[i] - 12), Hz(notes[i] - 12), 0.35f, decay: last ? 2f : 7f);
        }

        foreach (var n in (int[])[76, 79])
        {
            Note(b, Samples(0.33f), 1.2f, Wave.Triangle, Hz(n), Hz(n), 0.3f, decay: 2.2f, vibrato: 0.004f);
        }

        return Make("win", b, 0.8f);
    }

    /// <summary>Four slow falling notes, the last one sagging.</summary>
    private static AudioClip LoseSting()
    {
        var b = new float[Samples(1.8f)];
        int[] notes = [67, 66, 65, 64];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var f = Hz(notes[i]);
            Note(b, Samples(0.26f * i), last ? 1f : 0.3f, Wave.Square, f, last ? f * 0.94f : f, 0.45f, decay: last ? 2.5f : 6f, vibrato: last ? 0.012f : 0f);
            Note(b, Samples(0.26f * i), last ? 1f : 0.3f, Wave.Sine, f / 2f, f / 2f, 0.35f, decay: 4f);
        }

        return Make("lose", b, 0.8f);
    }

    /// <summary>A body hitting water: a soft burst of bright noise over a falling bloop, then a few drops.</summary>
    private static AudioClip SplashSound()
    {
        var b = new float[Samples(0.6f)];
        Noise(b, 0, 0.45f, 0.8f, 9f, 0.55f, 0x5F1A5u, attack: 0.012f);
        Noise(b, 0, 0.2f, 0.5f, 25f, 0.15f, 0xB0B0u);
        Note(b, 0, 0.18f, Wave.Sine, 240f, 90f, 0.7f, decay: 14f, attack: 0.003f);
        Note(b, Samples(0.16f), 0.06f, Wave.Sine, 900f, 1400f, 0.25f, decay: 50f);
        Note(b, Samples(0.27f), 0.05f, Wave.Sine, 1100f, 1700f, 0.18f, decay: 60f);
        Note(b, Samples(0.36f), 0.05f, Wave.Sine, 800f, 1250f, 0.12f, decay: 60f);
        return Make("splash", b, 0.8f);
    }

    /// <summary>
    /// Distant thunder: a dull first clap, then rolls of low noise that swell and die away over a
    /// second or two, under a deep falling tone.
    /// </summary>
    private static AudioClip ThunderSound()
    {
        var b = new float[Samples(2f)];
        Noise(b, 0, 0.3f, 0.7f, 10f, 0.25f, 0x7A11u, attack: 0.01f);
        (float At, float Seconds, float Gain, uint Seed)[] rolls = [(0.1f, 1.2f, 1f, 0x7A12u), (0.42f, 1.3f, 0.8f, 0x7A13u), (0.85f, 1.1f, 0.55f, 0x7A14u)];
        foreach (var (at, seconds, gain, seed) in rolls)
        {
            Noise(b, Samples(at), seconds, gain, 2.8f, 0.02f, seed, attack: 0.15f);
        }

        Note(b, 0, 1.95f, Wave.Sine, 58f, 34f, 0.45f, decay: 1.6f, attack: 0.08f);
        return Make("thunder", b, 0.85f);
    }
}
