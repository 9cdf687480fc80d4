using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A character's weapon, on an entity with a trigger volume (usually a child of the character).
/// The motor arms it for a hit window with <see cref="AttackBy"/>; while armed, the first character
/// it touches in front of the attacker receives the hit, and the window closes.
/// </summary>
public class Weapon : Component
{
    /// <summary>Entities remembered per attack, so one swing does not strike the same body twice.</summary>
    internal const int HitListSize = 5;

    /// <summary>The combo steps in order; may be missing or empty.</summary>
    public List<Attack>? Combo;

    /// <summary>The single (non-combo) attack.</summary>
    public Attack Attack = Attack.Default();

    internal bool _wasAttackInitiated;
    internal float _attackTimer;
    internal float _timeScale = 1f;
    internal CharacterMotor? _damagePerformer;
    internal readonly Entity?[] _hitList = new Entity?[HitListSize];
    internal int _hitCount;
    internal Attack _attack = Attack.Default();
    internal Vector3 _forward;

    /// <summary><see cref="AttackBy"/> has given <see cref="_attack"/> (a hazard strikes with its authored attack until then).</summary>
    internal bool _hasAttack;

    /// <summary>Arms the weapon for <paramref name="attack"/>'s window; the dash, if any, starts now.</summary>
    public void AttackBy(CharacterMotor? performer, Attack attack, Vector3 forward)
    {
        _attack = attack;
        _hasAttack = true;
        _attackTimer = attack.Duration;
        _damagePerformer = performer;
        _hitCount = 0;
        _forward = forward;
        Entity.SendMessage("OnAttack", attack);
        if (attack.Dash > 0f && performer.IsAlive()) performer!.PerformDash(attack.Dash, attack.IsStrongDash);
    }

    /// <summary>Marks the start of a single attack or combo (the trail shows until <see cref="FinishAttack"/>).</summary>
    public void InitiateAttack()
    {
        if (_wasAttackInitiated) return;
        _wasAttackInitiated = true;
        Entity.SendMessage("OnInitiateAttack");
    }

    public void FinishAttack()
    {
        if (!_wasAttackInitiated) return;
        _attackTimer = 0f;
        _wasAttackInitiated = false;
        Entity.SendMessage("OnFinishAttack");
    }

    /// <summary>The window counts in lengths of the playing attack animation, given in seconds here.</summary>
    public void InputDuration(float duration) => _timeScale = 1f / duration;

    public bool IsArmed => _attackTimer > 0f;

    protected override void Update()
    {
        // Scaled time, so a hit pause also holds the window open.
        if (_attackTimer > 0f) _attackTimer -= Time.DeltaTime * _timeScale;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("Damage workiing");
        TryHit(other.Entity);
    }

    // An idle weapon rests against its neighbours for seconds on end: its rejections are reported
    // when a contact begins, not on every physics step of it, which would flood the log.
    protected override void OnTriggerStay(Collider other) => TryHit(other.Entity, report: false);

    /// <summary>The hit rule for a touching entity; <paramref name="report"/> writes the reasons for a rejection.</summary>
    internal virtual void TryHit(Entity? target, bool report = true)
    {
        if (!(_attackTimer > float.Epsilon && _attackTimer < _attack.Duration - _attack.HitDelay) || !target.IsAlive())
        {
            if (report) Debug.Log("issue ");
            return;
        }

        for (var i = 0; i < _hitCount; i++)
        {
            if (ReferenceEquals(_hitList[i], target))
            {
                if (report) Debug.Log("issue ");
                return;
            }
        }

        // A corpse whose collider stays (a death volume killed it) must not absorb the swing.
        var motor = target!.GetComponent<CharacterMotor>();
        if (motor is null || ReferenceEquals(motor, _damagePerformer) || !motor.IsAlive)
        {
            if (report) Debug.Log("issue ");
            return;
        }

        if (_damagePerformer.IsAlive())
        {
            var d = target.Transform.Position - _damagePerformer!.Transform.Position;
            if ((_forward.X * d.X) + (_forward.Z * d.Z) < 0f)
            {
                if (report) Debug.Log("Side wala issue ");
                return;
            }
        }

        if (_hitCount < HitListSize) _hitList[_hitCount++] = target;
        Deliver(motor);
    }

    /// <summary>Builds the hit and tells the target, the weapon and the attacker; the window then closes.</summary>
    internal void Deliver(CharacterMotor target) => Deliver(target, in _attack);

    internal void Deliver(CharacterMotor target, in Attack attack)
    {
        var position = Transform.Position;
        var performer = _damagePerformer.IsAlive() ? _damagePerformer : null;
        var hit = new Hit(position, MathUtil.Normalized(position - target.Transform.Position), attack.Damage,
            performer?.Entity, attack.HitPause, attack.HitPauseDelay);
        target.Entity.SendMessage("OnHit", hit);
        Entity.SendMessage("OnHitTarget", hit);
        performer?.Entity.SendMessage("OnHitTarget", hit);
        _attackTimer = 0f;
        Debug.Log("androoni function working ");
    }
}
