using Engine.Core;

namespace Engine.Audio;

/// <summary>Where the game is heard from. Without one, the main camera hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void Awake() => Runtime.GetSystem<AudioSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<AudioSystem>()?.Remove(this);

    /// <summary>The listener of the running game (the first enabled one), if any.</summary>
    public static AudioListener? Current => Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.Listener;
}
