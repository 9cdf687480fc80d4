using Engine.Core;
using Engine.UI;

namespace Game.Platformer.Combat;

/// <summary>
/// A bar mirroring one character's health: the fill's amount and colour follow the health
/// fraction, the label shows the character's name, and the parts hide for a dead or missing target.
/// </summary>
public sealed class HealthBar : Component
{
    public const float GreenFrom = 0.7f;
    public const float YellowFrom = 0.3f;

    public Entity? Target;

    /// <summary>The fraction shown, 0..1; kept as it was while the target has no health.</summary>
    public float Value = 1f;

    public bool HideWhenDead = true;

    public bool HideWhenNone;

    public RectTransform? BackgroundRect;

    /// <summary>Carries the <see cref="Image"/> whose fill amount and colour are set.</summary>
    public RectTransform? FillRect;

    public new Text? Name;

    public Color green = new(0.30f, 0.80f, 0.30f);

    public Color yellow = new(0.95f, 0.80f, 0.20f);

    public Color red = new(0.90f, 0.20f, 0.15f);

    protected override void LateUpdate()
    {
        var target = Target;
        var hasTarget = target.IsAlive();
        if (hasTarget)
        {
            var health = target!.GetComponent<CharacterHealth>();
            if (health is not null) Value = Fraction(health);
            if (Name.IsAlive())
            {
                var label = target.GetComponent<CharacterName>();
                Name!.Value = label is not null ? label.Name : target.Name;
            }
        }

        var image = FillRect.IsAlive() ? FillRect!.GetComponent<Image>() : null;
        if (image is not null) image.FillAmount = Value;

        var visible = (!HideWhenDead || Value > 0f) && (!HideWhenNone || hasTarget);
        Show(FillRect, visible);
        Show(BackgroundRect, visible);
        Show(Name, visible);

        if (image is not null) image.Color = Value >= GreenFrom ? green : Value >= YellowFrom ? yellow : red;
    }

    // A health of a broken maximum (zero, negative, not a number) reads as empty rather than
    // spreading NaN into the fill; anything past the ends is clamped.
    private static float Fraction(CharacterHealth health)
    {
        var max = health.MaxHealth;
        if (!(max > 0f)) return 0f;
        var v = health.Health / max;
        return v >= 1f ? 1f : v > 0f ? v : 0f;
    }

    private void Show(Component? part, bool visible)
    {
        if (!part.IsAlive()) return;
        var e = part!.Entity;

        // A part authored on the bar itself (or above it) would switch this very component off and
        // never let it come back, so only parts below the bar are toggled.
        if (IsSelfOrAncestor(e)) return;
        if (e.ActiveSelf != visible) e.SetActive(visible);
    }

    private bool IsSelfOrAncestor(Entity e)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Entity, e)) return true;
        }

        return false;
    }
}
