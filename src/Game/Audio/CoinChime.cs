using Engine.Audio;
using Engine.Core;
using Game.Game;
using Game.Platformer.Motor;

namespace Game.Audio;

/// <summary>
/// On the player: chimes whenever the stored coin count rises (a coin box paying out, the level's
/// reward), whoever added the coins.
/// </summary>
public sealed class CoinChime : Component
{
    public float Volume = 0.7f;

    private int _seen;

    protected override void Start() => _seen = GlobalValues.Coins;

    protected override void Update()
    {
        var coins = GlobalValues.Coins;
        if (coins > _seen) AudioSource.PlayClipFlat(GameSounds.Clip(EffectSoundKind.Coin), Volume);
        _seen = coins;
    }
}
