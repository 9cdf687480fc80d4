using Engine.Rendering;

namespace Game.Platformer.Combat;

/// <summary>
/// One attack or combo step. Times are fractions of the attack animation's length, except the
/// hit-pause figures, which are real seconds.
/// </summary>
[Serializable]
public struct Attack
{
    /// <summary>The animation state that plays this attack.</summary>
    public string AnimationState;

    /// <summary>A second state that also counts as this attack (combo steps only).</summary>
    public string? AlternateAnimationState;

    /// <summary>Normalised animation time after which the weapon is armed.</summary>
    public float Start;

    /// <summary>Part of the window, from arming, during which hits are not yet accepted.</summary>
    public float HitDelay;

    /// <summary>Length of the hit window from arming.</summary>
    public float Duration;

    public float Damage;

    /// <summary>Kept for authored content; the hit rule tests the facing regardless.</summary>
    public bool IgnoreBehind;

    /// <summary>Distance of the forward dash made on arming; 0 = none.</summary>
    public float Dash;

    /// <summary>The dash knocks over the characters it passes.</summary>
    public bool IsStrongDash;

    /// <summary>Real seconds of frozen game time when this attack lands.</summary>
    public float HitPause;

    /// <summary>Real seconds between the landing and the freeze.</summary>
    public float HitPauseDelay;

    /// <summary>Material the weapon's trail uses during this attack; none keeps the trail's own.</summary>
    public Material? TrailMaterialOverride;

    public Attack()
    {
        AnimationState = "Attack";
        AlternateAnimationState = null;
        Start = 0.35f;
        HitDelay = 0f;
        Duration = 0.6f;
        Damage = 50f;
        IgnoreBehind = true;
        Dash = 0f;
        IsStrongDash = false;
        HitPause = 0.1f;
        HitPauseDelay = 0.05f;
        TrailMaterialOverride = null;
    }

    public static Attack Default() => new();
}
