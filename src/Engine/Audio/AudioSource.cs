using System.Numerics;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from the entity's position: play, stop, loop, volume, pitch and whether it is
/// playing. <see cref="SpatialBlend"/> 0 is flat (no position), 1 fully positional: the volume
/// falls off as <see cref="MinDistance"/> / distance beyond MinDistance (up to
/// <see cref="MaxDistance"/>) and the sound pans with the listener's right axis.
/// Without an audio device everything works the same, silently: a clip counts as playing for its length.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public float Volume = 1f;

    public float Pitch = 1f;

    public bool Loop;

    public bool PlayOnAwake = true;

    public bool Mute;

    public float SpatialBlend;

    public float MinDistance = 1f;

    public float MaxDistance = 500f;

    /// <summary>The volume control it answers to: effects (the default) or music.</summary>
    public AudioBus Bus = AudioBus.Effects;

    internal int Voice = -1;

    private AudioSystem? System => Runtime.GetSystem<AudioSystem>();

    public bool IsPlaying => System?.IsPlaying(this) ?? false;

    /// <summary>Seconds into the clip that is playing.</summary>
    public float Time => System?.TimeOf(this) ?? 0f;

    public void Play()
    {
        if (Clip is null) return;
        System?.Play(this);
    }

    public void Stop() => System?.Stop(this);

    /// <summary>Plays a clip once over whatever this source plays (footsteps, hits).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        System?.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Plays a clip once at a world point, fully positional.</summary>
    /// <remarks>Full volume up to <paramref name="minDistance"/> from the listener, falling off beyond.</remarks>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f)
    {
        if (clip is null) return;
        Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.PlayAt(clip, position, volume, minDistance);
    }

    /// <summary>Plays a clip once, not positional (interface sounds, stings).</summary>
    public static void PlayClipFlat(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.PlayFlat(clip, volume);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();
}
