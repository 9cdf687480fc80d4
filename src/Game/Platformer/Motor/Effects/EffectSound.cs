using Engine.Audio;
using Engine.Core;
using Game.Audio;

namespace Game.Platformer.Motor;

/// <summary>The short sounds of the game's effects and events, made from code rather than sample files.</summary>
public enum EffectSoundKind
{
    SmallLand = 0,
    BigLand = 1,
    Step = 2,
    Slide = 3,
    Hit = 4,
    Swing = 5,
    Coin = 6,
    Jump = 7,
    DoubleJump = 8,
    Death = 9,
    Click = 10,
    Win = 11,
    Lose = 12,
    Splash = 13,
    Thunder = 14,
}

/// <summary>
/// Plays a synthesised effect sound when its entity comes to life: through the entity's audio
/// source when it has one (so the sound can loop and be stopped), else once at the position,
/// at full volume within <see cref="MinDistance"/> of the listener.
/// </summary>
public sealed class EffectSound : Component
{
    public EffectSoundKind Sound;

    public float Volume = 1f;

    /// <summary>Distance from the listener within which the sound is heard at full volume.</summary>
    public float MinDistance = 12f;

    public static AudioClip ClipFor(EffectSoundKind kind) => GameSounds.Clip(kind);

    protected override void OnEnable()
    {
        var clip = ClipFor(Sound);
        var source = Entity.GetComponent<AudioSource>();
        if (source is null)
        {
            AudioSource.PlayClipAtPoint(clip, Transform.Position, Volume, MinDistance);
            return;
        }

        source.Clip = clip;
        source.Volume = Volume;
        source.Play();
    }
}
