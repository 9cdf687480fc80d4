using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Game;

namespace Game.Platformer.Motor;

/// <summary>
/// Keeps a character moving at real-time speed while the rest of the world is slowed down by the
/// hit pause: it runs the share of physics and animation that the engine withholds.
/// </summary>
public sealed class CharacterTime : Component
{
    internal float _lastTime;
    internal float _dt;
    internal Animator? _animator;
    internal Rigidbody? _body;
    internal CharacterMotor? _motor;

    /// <summary>The character's delta time of the current frame.</summary>
    public float DeltaTime => _dt;

    protected override void Awake()
    {
        _animator = Entity.GetComponent<Animator>();
        _body = Entity.GetComponent<Rigidbody>();
        _motor = Entity.GetComponent<CharacterMotor>();

        // Counting from now, not from start-up, so a pause in the first frame is not a leap.
        _lastTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        var last = _lastTime;
        _lastTime = now;

        // The hit pause leaves this character running; a paused game stops it like everything else.
        if (GamePause.IsPaused(Runtime))
        {
            _dt = 0f;
            return;
        }

        var scale = Time.TimeScale;
        if (scale < 1f)
        {
            _dt = (now - last) * (1f - scale) * Time.GameSpeed;
            _motor?.PerformPixedUpdate(_dt);
            _animator?.Update(_dt);

            // The physics engine does not move bodies while game time stands still.
            if (_body is not null) Transform.Position += _body.Velocity * _dt;
        }
        else
        {
            _dt = Time.DeltaTime;
        }
    }
}
