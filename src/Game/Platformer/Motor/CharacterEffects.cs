using System.Numerics;
using Engine.Core;
using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

/// <summary>
/// Turns the motor's messages into effects: dust on landing and on foot steps, a lasting slide
/// effect that follows the character while "OnSlide" keeps arriving, and the hit reaction.
/// </summary>
public sealed class CharacterEffects : Component
{
    /// <summary>Seconds a one-shot effect lives.</summary>
    public const float EffectLifetime = 3f;

    /// <summary>Seconds a slide effect lives after the slide ends, so its particles can fade.</summary>
    public const float SlideFadeTime = 4f;

    public Entity? BigLand;

    public Entity? SmallLand;

    public Entity? Step;

    /// <summary>A lasting effect, usually with a looping sound.</summary>
    public Entity? Slide;

    public Entity? Hit;

    /// <summary>Shown for a second after each hit.</summary>
    public Entity? heartAnim;

    /// <summary>Landing speed from which the big landing effect is used.</summary>
    public float BigLandThreshold = 10f;

    internal Entity? _slide;
    internal int _slideCounter;

    // The last slide effect let go, and the time its fading ends (the pool puts it away then).
    internal Entity? _fading;
    internal double _fadingUntil;

    // Spares made as the character starts, about what a running, landing, fighting character keeps on show.
    protected override void Start()
    {
        EffectPool.Prewarm(Step, 12);
        EffectPool.Prewarm(SmallLand, 3);
        EffectPool.Prewarm(BigLand, 2);
        EffectPool.Prewarm(Hit, 3);
        EffectPool.Prewarm(Slide, 1);
    }

    public void OnLand(float velocity) => instantiate(velocity >= BigLandThreshold ? BigLand : SmallLand, Transform.Position);

    public void OnStep(Vector3 position) => instantiate(Step, position);

    public void OnSlide(Vector3 position)
    {
        if (!_slide.IsAlive() && Slide is not null) _slide = TakeSlide(position);

        if (_slide.IsAlive()) _slide.Transform.Position = position;
        _slideCounter = 2;
    }

    // Sliding again while the last slide's effect fades takes that one back, so a character that
    // slides down wall after wall keeps a single slide effect rather than one per slide.
    private Entity? TakeSlide(Vector3 position)
    {
        var fading = _fading;
        _fading = null;
        if (fading is not null && Runtime.Clock.TimeAsDouble < _fadingUntil && EffectPool.HoldAgain(fading))
        {
            fading.Transform.Position = position;
            fading.GetComponent<SlideEffect>()?.Restart();
            return fading;
        }

        return EffectPool.Hold(Slide, position);
    }

    public void OnHit(Hit hit)
    {
        instantiate(Hit, hit.Position);
        if (heartAnim is null) return;
        heartAnim.SetActive(true);
        Invoke(nameof(EndAnimation), 1f);
    }

    private void EndAnimation() => heartAnim?.SetActive(false);

    protected override void Update()
    {
        if (_slideCounter <= 0 && _slide is not null)
        {
            if (_slide.IsAlive())
            {
                EffectAudio.StopSource(_slide);
                EffectPool.Release(_slide, SlideFadeTime);
                _fading = _slide;
                _fadingUntil = Runtime.Clock.TimeAsDouble + SlideFadeTime;
            }

            _slide = null;
        }

        if (_slideCounter > -1000) _slideCounter--;
    }

    /// <summary>Clones the template at the position for <see cref="EffectLifetime"/> seconds (pooled, see <see cref="EffectPool"/>).</summary>
    private static void instantiate(Entity? template, Vector3 position) => EffectPool.Spawn(template, position, EffectLifetime);
}
