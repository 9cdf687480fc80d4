using Engine.Core;
using Game.Game;

namespace Game.Platformer.Combat;

/// <summary>
/// On a weapon: shakes the camera when the last step of its combo lands (the heaviest blow).
/// Listens to the weapon's own messages: "OnAttack" says which attack is armed, "OnHitTarget"
/// that it landed.
/// </summary>
public sealed class WeaponShake : Component
{
    public float Amplitude = 0.12f;

    /// <summary>Real seconds.</summary>
    public float Duration = 0.25f;

    private Weapon? _weapon;
    private bool _armedLastStep;

    protected override void Awake() => _weapon = GetComponent<Weapon>();

    public void OnAttack(Attack attack)
    {
        var combo = _weapon?.Combo;
        _armedLastStep = combo is { Count: > 0 } && attack.AnimationState == combo[^1].AnimationState;
    }

    public void OnHitTarget(Hit hit)
    {
        if (_armedLastStep) CameraShake.Shake(Amplitude, Duration);
    }

    public void OnFinishAttack() => _armedLastStep = false;
}
