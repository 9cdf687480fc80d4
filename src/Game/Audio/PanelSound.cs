using Engine.Audio;
using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Audio;

/// <summary>On a panel: plays its sound (the win or lose sting) each time the panel is shown.</summary>
public sealed class PanelSound : Component
{
    public EffectSoundKind Sound = EffectSoundKind.Win;

    public float Volume = 0.8f;

    protected override void OnEnable() => AudioSource.PlayClipFlat(GameSounds.Clip(Sound), Volume);
}
