using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// Switches a character off entirely while the main player is far away and back on when the
/// player comes near, so a long level does not pay for characters nobody can see.
/// </summary>
public sealed class CharacterSleep : Component
{
    /// <summary>Closer than this to the main player a sleeping character wakes.</summary>
    public float On = 90f;

    /// <summary>Farther than this from the main player an awake character sleeps.</summary>
    public float Off = 60f;

    private CharacterMotor? _motor;
    private Rigidbody? _body;
    private Animator? _animator;
    private CapsuleCollider? _capsule;
    private AIController? _ai;
    private bool _isFirst;

    /// <summary>The character is switched on (its motor runs).</summary>
    public bool IsAwake => _motor is { Enabled: true } m && m.IsActiveAndEnabled;

    protected override void Awake()
    {
        _motor = GetComponent<CharacterMotor>();
        _body = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
        _capsule = GetComponent<CapsuleCollider>();
        _ai = GetComponent<AIController>();
        _isFirst = true;
    }

    protected override void Update()
    {
        var player = Characters.MainPlayer.Object;
        var hasPlayer = player.IsAlive();
        var d = hasPlayer ? System.Numerics.Vector3.Distance(Transform.Position, player!.Transform.Position) : 0f;
        if (_isFirst)
        {
            _isFirst = false;
            if (hasPlayer && d > On) Switch(false);
        }
        else if (_motor is { } m && m.IsActiveAndEnabled)
        {
            if (!hasPlayer || d > Off) Switch(false);
        }
        else if (hasPlayer && d < On)
        {
            Switch(true);
        }
    }

    private void Switch(bool on)
    {
        if (_motor is not null) _motor.Enabled = on;
        if (_animator is not null) _animator.Enabled = on;
        if (_capsule is not null) _capsule.Enabled = on;
        if (_ai is not null) _ai.Enabled = on;
        if (_body is not null)
        {
            _body.IsKinematic = !on;
            _body.DetectCollisions = on;
        }
    }
}
