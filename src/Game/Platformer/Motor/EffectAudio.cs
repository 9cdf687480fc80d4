using Engine.Audio;
using Engine.Core;

namespace Game.Platformer.Motor;

/// <summary>The effects' use of the audio layer, kept in one place.</summary>
internal static class EffectAudio
{
    /// <summary>Stops the sound source of an effect entity, if it has one.</summary>
    public static void StopSource(Entity effect) => effect.GetComponent<AudioSource>()?.Stop();
}
