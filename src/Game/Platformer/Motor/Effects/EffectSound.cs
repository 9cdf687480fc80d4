using Engine.Audio;
using Engine.Core;

namespace Game.Platformer.Motor;

/// <summary>The short sounds of the motor's effects, made from code rather than sample files.</summary>
public enum EffectSoundKind
{
    SmallLand = 0,
    BigLand = 1,
    Step = 2,
    Slide = 3,
}

/// <summary>
/// Plays a synthesised effect sound when its entity comes to life: through the entity's audio
/// source when it has one (so the sound can loop and be stopped), else once at the position.
/// </summary>
public sealed class EffectSound : Component
{
    private const int SampleRate = 22050;

    public EffectSoundKind Sound;

    public float Volume = 1f;

    // Clips are plain sample data, the same for every game, so one copy per kind serves all.
    private static readonly Lazy<AudioClip>[] s_clips =
    [
        new(() => Thud("land-small", 0.14f, 110f, 0.5f)),
        new(() => Thud("land-big", 0.28f, 70f, 0.9f)),
        new(() => Tick("step", 0.06f)),
        new(() => Scrape("slide", 0.5f)),
    ];

    public static AudioClip ClipFor(EffectSoundKind kind) => s_clips[(int)kind].Value;

    protected override void OnEnable()
    {
        var clip = ClipFor(Sound);
        var source = Entity.GetComponent<AudioSource>();
        if (source is null)
        {
            AudioSource.PlayClipAtPoint(clip, Transform.Position, Volume);
            return;
        }

        source.Clip = clip;
        source.Volume = Volume;
        source.Play();
    }

    /// <summary>A low decaying tone under a short burst of noise: a body landing.</summary>
    private static AudioClip Thud(string name, float seconds, float pitch, float noise)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var rng = new Noise(0x5EED1234u);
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
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var rng = new Noise(0xC0FFEEu);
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
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var rng = new Noise(0xB16B00B5u);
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

    /// <summary>A small fixed-seed generator, so the sounds are the same on every run.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return ((_state >> 8) / (float)(1 << 24) * 2f) - 1f;
        }
    }
}
