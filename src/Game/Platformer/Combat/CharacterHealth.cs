using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A character's health. Hits always subtract their damage (invincibility only protects from
/// knock-outs); at zero the character's own entity is told to "Die".
/// </summary>
public sealed class CharacterHealth : Component
{
    /// <summary>Child index of the death marker, shown only once the character is dead.</summary>
    public const int DeathMarkerIndex = 2;

    public float Health = 100f;

    public float MaxHealth = 100f;

    /// <summary>Health points gained per second; keeps running after death.</summary>
    public float Regeneration;

    /// <summary>Shown on death.</summary>
    public Entity? objectEnable;

    /// <summary>Hidden on death.</summary>
    public Entity? objectDisable;

    /// <summary>A sound source hidden on death.</summary>
    public Entity? enemy_sound;

    /// <summary>The third child, if the entity has one: characters built without a marker simply show none.</summary>
    private Entity? DeathMarker => Transform.ChildCount > DeathMarkerIndex ? Transform.GetChild(DeathMarkerIndex).Entity : null;

    protected override void Start() => DeathMarker?.SetActive(false);

    protected override void LateUpdate()
    {
        var h = MathF.Min(Health + (Regeneration * Time.DeltaTime), MaxHealth);
        Health = h < 0f ? 0f : h;
    }

    /// <summary>Receiver of "OnHit".</summary>
    public void OnHit(Hit hit)
    {
        // A blow that ends the player names who (or what) dealt it.
        if (Health > 0f && Health - hit.Damage <= MathUtil.Epsilon)
        {
            var byCharacter = hit.Attacker.IsAlive() && hit.Attacker!.GetComponent<CharacterMotor>() is not null;
            GetComponent<ResetOnDeath>()?.NoteCause(byCharacter ? DeathCause.Beaten : DeathCause.Hurt);
        }

        Deal(hit.Damage);
    }

    /// <summary>Subtracts the damage (a negative one heals, up to <see cref="MaxHealth"/>); a character at 0 is left alone.</summary>
    public void Deal(float damage)
    {
        // A non-finite amount would make health NaN or infinite for good.
        if (!float.IsFinite(damage)) return;
        if (Health <= 0f) return;

        Health -= damage;
        if (Health < 0f)
        {
            Health = 0f;
        }
        else
        {
            Health = MathF.Min(Health, MaxHealth);
            if (Health > MathUtil.Epsilon) return;
        }

        die();
    }

    private void die()
    {
        var entity = Entity;
        entity.SendMessage("Die");

        // A receiver of "Die" may have destroyed the character.
        if (!entity.IsAlive()) return;

        // A dead enemy must stop blocking; the player's body keeps colliding with the level.
        if (entity.GetComponent<AIController>() is not null)
        {
            if (entity.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            if (entity.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
        }

        DeathMarker?.SetActive(true);
        if (objectEnable.IsAlive()) objectEnable.SetActive(true);
        if (objectDisable.IsAlive()) objectDisable.SetActive(false);
        if (enemy_sound.IsAlive()) enemy_sound.SetActive(false);
    }
}
