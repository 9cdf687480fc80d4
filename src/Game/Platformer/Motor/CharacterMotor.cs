using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.Platformer.Climbing;
using Game.Platformer.Combat;
using Game.Platformer.Scripting;

namespace Game.Platformer.Motor;

/// <summary>
/// What makes an entity a character, player and enemy alike. Controllers write intents during the
/// frame update; the late frame update senses the world, advances every state machine in a fixed
/// order and latches the intents; the physics steps of the next frame act on what was latched.
/// The concerns live in partial files named after them.
/// </summary>
public sealed partial class CharacterMotor : Component, ITraceable
{
    // ---- authored ----

    /// <summary>Cleared by <see cref="Die"/>; a dead character falls, takes layer 9 and leaves the registry.</summary>
    public bool IsAlive = true;

    /// <summary>Kept for scene data; set by <see cref="EnterSafeZone"/>.</summary>
    public bool InSafeZone;

    /// <summary>Fall volumes may knock this character down.</summary>
    public bool CanBeMadeToFall = true;

    /// <summary>A hit interrupts this character's attack.</summary>
    public bool HittingInterruptsAttacks = true;

    public Weapon? Weapon;

    /// <summary>Shown and hidden together with the weapon.</summary>
    public Entity? Shield;

    /// <summary>Heading of the current path line, in degrees; changed by path turns.</summary>
    public float Angle = 90f;

    /// <summary>Facing along the path.</summary>
    public CharacterDirection Direction = CharacterDirection.Right;

    /// <summary>Ribbon shown while sped up or dashing.</summary>
    public Trail? SpeedTrail;

    public WalkSettings Walk = WalkSettings.Default();

    public DashSettings Dash = DashSettings.Default();

    public SlopeSettings Slope = SlopeSettings.Default();

    public AirSettings Air = AirSettings.Default();

    public WallSettings Wall = WallSettings.Default();

    public ClimbingSettings Climbing = ClimbingSettings.Default();

    public IKSettings IK = IKSettings.Default();

    /// <summary>Layer of standing characters; the probes treat it as "another character".</summary>
    public const int StandingLayer = 8;

    /// <summary>Layer of dead characters and of those fallen for good.</summary>
    public const int FallenLayer = 9;

    /// <summary>Size of every probe's result buffer: results past it are not seen.</summary>
    public const int ProbeCapacity = 32;

    // ---- companions and bookkeeping ----

    internal Animator? _animator;
    internal Rigidbody _body = null!;
    internal CapsuleCollider _capsule = null!;
    internal CharacterTime? _time;
    internal bool _hasRegistered;
    internal Vector3 _originalPosition;
    internal readonly RaycastHit[] _raycastHits = new RaycastHit[ProbeCapacity];
    internal readonly RaycastHit[] _secondaryRaycastHits = new RaycastHit[ProbeCapacity];
    internal readonly Collider[] _colliders = new Collider[ProbeCapacity];

    // ---- intents ----

    internal float _movementInput;
    internal float _climbInput;
    internal bool _jumpInput;
    internal bool _previousJumpInput;
    internal bool _wantsToJump;
    internal float _movement;
    internal bool _wantsToAttack;

    // ---- motion ----

    internal float _speedUp = 1f;
    internal float _speedTimer;
    internal bool _isDashing;
    internal bool _doesDashCausesToFall;
    internal float _dashDelta;
    internal float _coveredDashDistance;
    internal float _dashDistance;
    internal readonly List<Entity> _dashHits = new(8);
    internal float _postDashGravityTimer;
    internal float _nextAngle;
    internal float _previousAngle;
    internal readonly List<TurnDesc> _turns = [];

    // ---- ground and surfaces ----

    internal bool _isGrounded = true;
    internal bool _isOnSlope;
    internal bool _isSliding;
    internal bool _isOnWalkableSurface;
    internal float _groundTimer;
    internal float _noMovementTimer;
    internal float _landDelay;

    // ---- walls, obstacles and pushing ----

    internal Entity? _obstacle;
    internal Entity? _wall;
    internal Vector3 _wallNormal;
    internal bool _isWallSliding;
    internal float _wallJumpTimer;

    /// <summary>A pushable body is in front.</summary>
    [NonSerialized]
    public bool _isPushing;

    // ---- jumps ----

    internal float _jumpTimer;
    internal bool _isJumping;
    internal bool _canDoSecondJump = true;
    internal bool _isSecondJumping;
    internal float _secondJumpTimer;

    // ---- ledges ----

    internal Edge? _edge;
    internal bool _wasHangingOnEdge;
    internal bool _isEdgeClimbing;
    internal bool _isEdgeJumping;
    internal float _hangTimer;
    internal Vector3 _lastEdgeRight;
    internal Vector3 _lastLocalPointOnEdge;
    internal Vector3 _lastEdgeRelevantPosition;

    // ---- ropes ----

    internal RopeBit _handGrabbedRope;
    internal Rope? _nearestHipRope;
    internal Rope? _legGrabbedRope;
    internal Rope? _freeTimedRope;
    internal float _freeRopeTimer = 1f;
    internal float _ropeClimb;
    internal float _ropeAngle;
    internal readonly List<RopeBit> _collidedRopeBits = [];
    internal float _relativeHeadHeight;
    internal float _relativeHipHeight;

    // ---- hits, falls and invincibility ----

    internal bool _wasJustHit;
    internal bool _isGettingHit;
    internal bool _isFalling;
    internal bool _isStandingUp;
    internal bool _isTemporaryFall;
    internal bool _hasBeganFalling;
    internal bool _wantsToStandUp;
    internal float _invincibilityTimer;

    // ---- attacks ----

    internal int _comboIndex;
    internal bool _isDoingCombo;
    internal bool _isDoingNonComboAttack;
    internal bool _hasStartedCurrentAttack;
    internal bool _hasReachedComboAnimation;
    internal bool _wantsToBreakCombo;

    // ---- animation ----

    internal float _jumpLegTimer;
    internal float _currentFoot;
    internal float _footDelay;

    // ---- actions ----

    internal readonly List<OnAction> _actions = [];

    // ---- body inverse kinematics ----

    internal readonly IK _leftArmIK = new();
    internal readonly IK _rightArmIK = new();
    internal readonly IK _headIK = new();
    internal float _armIKIntensity;
    internal float _headIKIntensity;
    internal float _hipIKIntensity;
    internal Vector3 _relativeHeadPosition;
    internal Vector3 _relativeLeftHandPosition;
    internal Vector3 _relativeRightHandPosition;
    internal Vector3 _relativeHipPosition;
    internal float _ropeHipOffset;

    /// <summary>One path corner passed, most recent last on the turn stack.</summary>
    public struct TurnDesc
    {
        public Turn Turn;
        public Vector3 Position;
        public float PreviousAngle;
    }

    /// <summary>One touched rope segment and a point in its local space.</summary>
    public struct RopeBit
    {
        public Rope? Object;
        public Vector3 LastLocalPosition;
    }

    // ---- queries ----

    /// <summary>The first action volume the character stands in whose conditions hold for it.</summary>
    public OnAction? Action
    {
        get
        {
            for (var i = 0; i < _actions.Count; i++)
            {
                var a = _actions[i];
                if (a.IsAlive() && a.IsValid(Entity)) return a;
            }

            return null;
        }
    }

    public bool IsDashing => _isDashing;

    public float NextAngle => _nextAngle;

    /// <summary>The heading the character walks forward in: <see cref="Angle"/> facing right, 180 less facing left.</summary>
    public float WalkAngle => Direction == CharacterDirection.Right ? Angle : Angle - 180f;

    public bool IsBlocked => _obstacle is not null;

    public Entity? Obstacle => _obstacle;

    public bool IsGrounded => _isGrounded;

    public bool IsPushing => _isPushing;

    /// <summary>The body is less than 135 degrees away from the walk direction.</summary>
    public bool IsFacingWalkDirection => directionStrength > 0.5f;

    /// <summary>World forward rotated by the walk angle.</summary>
    public Vector3 Forward => HeadingDirection(WalkAngle);

    /// <summary>The path's positive direction, whatever the facing.</summary>
    public Vector3 CameraRight => HeadingDirection(Angle);

    public Vector3 CameraLeft => -HeadingDirection(Angle);

    public bool IsInvincible => _invincibilityTimer > MathUtil.Epsilon;

    public bool IsFalling => _isFalling;

    public bool IsGettingHit => _isGettingHit;

    public bool IsAttacking => _isDoingCombo;

    /// <summary>A rope segment is held by the hands (a destroyed one counts as none).</summary>
    public bool IsHangingOnRope => _handGrabbedRope.Object.IsAlive();

    /// <summary>Airborne and facing a wall.</summary>
    public bool IsOnWall =>
        !_isGrounded && _wall is not null && _edge is null && !IsHangingOnRope &&
        Vector3.Dot(Transform.Forward, _wallNormal) < 0f;

    public bool IsOnSlope => _isOnSlope;

    public bool IsOnWalkableSurface => _isOnWalkableSurface;

    public bool IsRopeClimbing => IsHangingOnRope && MathF.Abs(_ropeClimb) > 0.5f;

    // ---- operations ----

    public void EnterSafeZone(bool val) => InSafeZone = val;

    public void InputMovement(float value) => _movementInput = value;

    public void InputClimb(float direction) => _climbInput = direction;

    public void InputJump() => _jumpInput = true;

    public void InputAttack() => _wantsToAttack = true;

    public void EnterAction(OnAction action)
    {
        if (!_actions.Contains(action)) _actions.Add(action);
    }

    public void LeaveAction(OnAction action) => _actions.Remove(action);

    // ---- height helpers ----

    /// <summary>The vertical size of the capsule's world bounds, read afresh (it follows size, scale and rotation).</summary>
    internal float bodyHeight => _capsule.Bounds.Size.Y;

    internal float headHeight => bodyHeight;

    internal float handHeight => 0.8f * bodyHeight;

    internal float hipHeight => 0.4f * bodyHeight;

    internal float legHeight => 0.2f * bodyHeight;

    internal Vector3 headPosition => Transform.Position + (Vector3.UnitY * headHeight);

    internal Vector3 handPosition => Transform.Position + (Vector3.UnitY * handHeight);

    internal Vector3 hipPosition => Transform.Position + (Vector3.UnitY * hipHeight);

    internal Vector3 legPosition => Transform.Position + (Vector3.UnitY * legHeight);

    /// <summary>1 while the body is within 90 degrees of the walk direction, falling linearly to 0 at 180.</summary>
    internal float directionStrength
    {
        get
        {
            var d = MathUtil.WrapAngle(WalkAngle - Transform.EulerAngles.Y);
            return Math.Clamp(1f - (2f * Math.Clamp((MathF.Abs(d) / 180f) - 0.5f, 0f, 1f)), 0f, 1f);
        }
    }

    internal static Vector3 HeadingDirection(float degrees) => Vector3.Transform(Vector3.UnitZ, MathUtil.Heading(degrees));

    // ---- hooks ----

    protected override void Awake()
    {
        _capsule = Entity.GetComponent<CapsuleCollider>()!;
        _animator = Entity.GetComponent<Animator>();
        _body = Entity.GetComponent<Rigidbody>()!;
        _time = Entity.GetComponent<CharacterTime>();
        _originalPosition = Transform.Position;
        _nextAngle = _previousAngle = Angle;
        Transform.EulerAngles = new Vector3(0f, WalkAngle, 0f);
    }

    protected override void OnEnable()
    {
        if (!IsAlive) return;
        Characters.Register(this);
        _hasRegistered = true;
    }

    protected override void OnDisable()
    {
        Characters.Unregister(this);
        _hasRegistered = false;
    }

    protected override void FixedUpdate() => PerformPixedUpdate(Time.FixedDeltaTime);
}
