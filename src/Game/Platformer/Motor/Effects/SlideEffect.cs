using Engine.Audio;
using Engine.Core;
using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

/// <summary>The slide effect's ribbon shows for as long as the effect lives.</summary>
public sealed class SlideEffect : Component
{
    protected override void OnEnable() => Entity.GetComponent<Trail>()?.Show();

    protected override void OnDisable() => Entity.GetComponent<Trail>()?.Hide();

    /// <summary>The effect taken back for a new slide while it still faded: the ribbon starts afresh where the slide does, and the sound plays again.</summary>
    public void Restart()
    {
        Entity.GetComponent<Trail>()?.Clear();
        Entity.GetComponent<AudioSource>()?.Play();
    }
}
