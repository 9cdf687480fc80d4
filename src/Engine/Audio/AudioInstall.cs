/*
 * Adds the audio system to a runtime and registers the clip loader.
 */
using Engine.Audio;

namespace Engine.Core;

internal static partial class EngineSystems
{
    static partial void InstallAudio(Runtime runtime)
    {
        runtime.AddSystem(new AudioSystem());
        runtime.Content.RegisterLoader(AudioClip.Load);
    }
}
