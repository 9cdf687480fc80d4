using Engine.Audio;
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Plays one of its clips, picked at random, through the entity's audio source.</summary>
public sealed class RandomAudio : Component
{
    public List<AudioClip> Clips = [];
    public bool PlayOnAwake = true;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clips is null || Clips.Count == 0) return;
        var source = GetComponent<AudioSource>();
        if (source is null) return;
        source.Clip = Clips[Random.Shared.Next(Clips.Count)];
        source.Play();
    }
}
