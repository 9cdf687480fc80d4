using Engine.Audio;
using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Audio;

/// <summary>
/// The jump and second-jump sounds of a character, played as its motor starts them (seen one
/// frame later, at the next frame update, without any message from the motor).
/// </summary>
public sealed class CharacterSounds : Component
{
    public float Volume = 0.6f;

    private CharacterMotor? _motor;
    private bool _wasJumping;
    private bool _wasSecondJumping;

    protected override void Awake() => _motor = GetComponent<CharacterMotor>();

    protected override void Update()
    {
        if (_motor is null) return;
        var jumping = _motor._isJumping;
        var second = _motor._isSecondJumping;
        if (second && !_wasSecondJumping) Play(EffectSoundKind.DoubleJump);
        else if (jumping && !_wasJumping && !second) Play(EffectSoundKind.Jump);
        _wasJumping = jumping;
        _wasSecondJumping = second;
    }

    private void Play(EffectSoundKind kind) => AudioSource.PlayClipAtPoint(GameSounds.Clip(kind), Transform.Position, Volume, 12f);
}
