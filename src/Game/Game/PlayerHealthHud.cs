using Engine.Core;
using Engine.UI;
using Game.Platformer.Combat;

namespace Game.Game;

/// <summary>
/// The player's health on the HUD: <see cref="Fill"/> shows what is left (green, yellow under 70%,
/// red under 30%), <see cref="Lost"/> trails it down after a hit so the size of the blow reads,
/// and <see cref="Flash"/> lights up for a moment on every hit (and beats while health is low).
/// The player is the entity tagged "Player"; without one the bar stays full.
/// </summary>
public sealed class PlayerHealthHud : Component
{
    public const float FlashSeconds = 0.35f;
    public const float TrailDelay = 0.45f;
    public const float TrailRate = 1.2f;

    public Image? Fill;

    public Image? Lost;

    /// <summary>Tinted towards <see cref="FlashColor"/> while a hit is fresh (the bar's frame, its heart).</summary>
    public Graphic? Flash;

    public Color FlashColor = new(1f, 0.35f, 0.25f, 1f);

    private CharacterHealth? _health;
    private Color _flashRest;
    private float _shown = 1f;
    private float _trail = 1f;
    private float _sinceHit = float.MaxValue;

    /// <summary>The fraction of health shown, 0..1.</summary>
    public float Shown => _shown;

    /// <summary>True while the last hit's flash is on.</summary>
    public bool IsFlashing => _sinceHit < FlashSeconds;

    protected override void Start()
    {
        _health = Entity.FindWithTag("Player")?.GetComponent<CharacterHealth>();
        if (Flash.IsAlive()) _flashRest = Flash!.Color;
        _shown = _trail = Fraction();
        Apply();
    }

    protected override void LateUpdate()
    {
        // Real time: the hit pause stops game time just as the blow lands.
        var dt = Time.UnscaledDeltaTime;
        var now = Fraction();
        if (now < _shown - 0.0001f) _sinceHit = 0f;
        else _sinceHit += dt;
        _shown = now;
        if (_trail < now) _trail = now;
        else if (_sinceHit > TrailDelay) _trail = MathF.Max(now, _trail - (TrailRate * dt));
        Apply();
    }

    private float Fraction() =>
        _health.IsAlive() && _health!.MaxHealth > 0f ? Math.Clamp(_health.Health / _health.MaxHealth, 0f, 1f) : 1f;

    private void Apply()
    {
        if (Fill.IsAlive())
        {
            Fill!.FillAmount = _shown;
            Fill.Color = _shown >= HealthBar.GreenFrom ? new Color(0.36f, 0.82f, 0.34f) : _shown >= HealthBar.YellowFrom ? new Color(0.96f, 0.78f, 0.22f) : new Color(0.92f, 0.24f, 0.18f);
        }

        if (Lost.IsAlive()) Lost!.FillAmount = _trail;
        if (!Flash.IsAlive()) return;
        var k = IsFlashing ? 1f - (_sinceHit / FlashSeconds) : 0f;
        if (_shown > 0f && _shown < HealthBar.YellowFrom)
        {
            // Low health beats, about once a second.
            var beat = 0.5f + (0.5f * MathF.Sin(Time.RealtimeSinceStartup * MathF.Tau));
            k = MathF.Max(k, 0.55f * beat);
        }

        Flash!.Color = Color.Lerp(_flashRest, FlashColor, k);
    }
}
