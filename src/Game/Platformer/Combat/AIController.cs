using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

public enum AIState
{
    Patrol = 0,
    Attack = 1,
}

/// <summary>
/// An enemy's brain. Each frame update it writes the same intents the player's controls write
/// (movement, facing, jump, attack, stand up) and leaves the rest to its motor: patrolling back
/// and forth around where it was enabled, or walking to and striking a target at a steady rhythm.
/// </summary>
public sealed class AIController : Component
{
    /// <summary>Enemies numbered at or below a restored checkpoint's count start dead.</summary>
    public int EnemyNumber;

    public AIState State = AIState.Patrol;

    public Entity? Target;

    /// <summary>Patrol reach to the left of the centre, along the path.</summary>
    public float PatrolLeft = 1f;

    public float PatrolRight = 1f;

    /// <summary>Surface-to-surface distance at which the approach stops.</summary>
    public float MinEnemyDistance = 0.1f;

    /// <summary>Surface-to-surface distance at which the attack rhythm starts.</summary>
    public float EnemyAttackDistance = 0.3f;

    /// <summary>Seconds between attacks.</summary>
    public float AttackWait = 1f;

    /// <summary>Being hit restarts the wait, so a steady stream of hits keeps this enemy from striking back.</summary>
    public bool ResetAttackCounterOnHit = true;

    /// <summary>Opposing characters within <see cref="NoticeDistance"/> are attacked while patrolling.</summary>
    public bool AutoNotice = true;

    public float NoticeDistance = 2f;

    public bool AutoStandUp;

    /// <summary>Horizontal distance beyond which the target is dropped.</summary>
    public float ForgetDistance = 15f;

    private CharacterMotor? _motor;
    private CapsuleCollider? _capsule;
    private Vector3 _center;
    private bool _hasCenter;
    private int _direction = 1;
    private float _attack;

    /// <summary>Seconds left until the next attack; 0 or less while no rhythm runs.</summary>
    public float AttackCountdown => _attack;

    /// <summary>The patrol leg: above 0 walking right.</summary>
    public int PatrolDirection => _direction;

    public Vector3 LeftPoint => PatrolPoint(-PatrolLeft);

    public Vector3 RightPoint => PatrolPoint(PatrolRight);

    /// <summary>Starts attacking a target; a missing one calms the enemy down instead.</summary>
    public void Attack(Entity? target)
    {
        if (!target.IsAlive())
        {
            CalmDown();
            return;
        }

        Target = target;
        State = AIState.Attack;
    }

    public void CalmDown()
    {
        Target = null;
        State = AIState.Patrol;
    }

    protected override void Awake()
    {
        _motor = GetComponent<CharacterMotor>();
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected override void OnEnable()
    {
        // Re-enabling moves the patrol to wherever the enemy stands now.
        _center = Transform.Position;
        _hasCenter = true;
        EnemyRoster.Of(Runtime).Enabled.Add(this);
    }

    protected override void OnDisable() => EnemyRoster.Of(Runtime).Enabled.Remove(this);

    protected override void Start()
    {
        Target = Entity.FindWithTag("Player");
        if (CheckPointManager.Instance is { } checkpoints && !checkpoints.checkEnemyStatus(EnemyNumber))
        {
            // The level restarts past this enemy: it has been dealt with already.
            _motor?.Die();
        }
    }

    protected override void Update()
    {
        var motor = _motor;
        if (motor is null) return;
        if (motor.IsFalling)
        {
            if (AutoStandUp) motor.StandUp();
            return;
        }

        var position = Transform.Position;
        var target = Target.IsAlive() ? Target : null;
        var targetMotor = target?.GetComponent<CharacterMotor>();

        var inFront = false;
        var friendBetween = false;
        if (targetMotor is not null)
        {
            var forward = motor.Forward;
            var a = Vector3.Dot(forward, target!.Transform.Position - position);
            if (a > 0f)
            {
                inFront = true;
                var self = Characters.Get(Entity);
                foreach (var c in Characters.All)
                {
                    if (ReferenceEquals(c.Object, Entity) || !c.Object.IsAlive() || !self.IsSameSide(c)) continue;
                    var b = Vector3.Dot(forward, c.Object.Transform.Position - position);
                    if (b > 0f && b < a)
                    {
                        friendBetween = true;
                        break;
                    }
                }
            }
        }

        if (_attack > 0f && targetMotor is not null && targetMotor.IsAlive)
        {
            if (ResetAttackCounterOnHit && motor.IsGettingHit) _attack = AttackWait;
            _attack -= Time.DeltaTime;
            if (inFront && _attack <= 0f && !friendBetween)
            {
                motor.InputAttack();
                _attack = AttackWait;
            }
        }
        else
        {
            _attack = 0f;
        }

        if (State == AIState.Attack) UpdateAttack(motor, target, position, friendBetween);
        else UpdatePatrol(motor, position);
    }

    private void UpdateAttack(CharacterMotor motor, Entity? target, Vector3 position, bool friendBetween)
    {
        if (target is null)
        {
            State = AIState.Patrol;
            return;
        }

        var r = WorldRadius(Transform, _capsule);
        var reach = EnemyAttackDistance + r;
        var stop = MinEnemyDistance + r;
        if (target.GetComponent<CapsuleCollider>() is { } other)
        {
            var tr = WorldRadius(target.Transform, other);
            reach += tr;
            stop += tr;
        }

        var targetPosition = target.Transform.Position;
        if (Vector3.Distance(position, targetPosition) < reach && _attack <= 0f) _attack = AttackWait;

        var dx = targetPosition.X - position.X;
        var dz = targetPosition.Z - position.Z;
        var h = MathF.Sqrt((dx * dx) + (dz * dz));
        if (h > ForgetDistance)
        {
            CalmDown();
            return;
        }

        var w = motor.CameraRight;
        var sOwn = Vector3.Dot(w, position);
        var sTarget = Vector3.Dot(w, targetPosition);
        if (h > r) motor.Direction = sOwn < sTarget ? CharacterDirection.Right : CharacterDirection.Left;
        if (h <= stop || friendBetween) return;

        var move = sOwn < sTarget + float.Epsilon ? 1f : -1f;
        if (motor.IsBlocked && motor.IsFacingWalkDirection)
        {
            // Walking into the target is as close as it gets; anything else is climbed over.
            if (!ReferenceEquals(motor.Obstacle, target)) motor.InputJump();
            return;
        }

        motor.InputMovement(move);
    }

    private void UpdatePatrol(CharacterMotor motor, Vector3 position)
    {
        if (AutoNotice)
        {
            var self = Characters.Get(Entity);
            foreach (var c in Characters.All)
            {
                if (!c.Object.IsAlive() || ReferenceEquals(c.Object, Entity) || self.IsSameSide(c)) continue;
                if (Vector3.Distance(c.Object.Transform.Position, position) < NoticeDistance) Attack(c.Object);
            }
        }

        var w = motor.CameraRight;
        var s = Vector3.Dot(w, position);
        var center = Vector3.Dot(w, _center);
        if (_direction > 0)
        {
            motor.Direction = CharacterDirection.Right;
            if (s < center + PatrolRight) Walk(motor, 1f);
            else _direction = -1;
        }
        else
        {
            motor.Direction = CharacterDirection.Left;
            if (s > center - PatrolLeft) Walk(motor, -1f);
            else _direction = 1;
        }
    }

    private static void Walk(CharacterMotor motor, float move)
    {
        if (motor.IsBlocked && motor.IsFacingWalkDirection) motor.InputJump();
        else motor.InputMovement(move);
    }

    private Vector3 PatrolPoint(float offset)
    {
        if (_motor is null) return Transform.Position;
        var c = _hasCenter ? _center : Transform.Position;
        return c + (_motor.CameraRight * offset);
    }

    private static float WorldRadius(Transform t, CapsuleCollider? capsule) =>
        capsule is null ? 0f : t.TransformVector(Vector3.UnitZ * capsule.Radius).Length();
}
