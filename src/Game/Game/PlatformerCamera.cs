using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Platformer.Combat;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>Dead-zone margins of the viewport, as fractions of the screen.</summary>
[Serializable]
public sealed class CameraBorders
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public CameraBorders()
    {
    }

    public CameraBorders(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>
/// The side-view camera of the levels: keeps its target inside a dead zone, looks ahead when the
/// target walks into a side margin, corrects at once at the top and bottom margins, turns with the
/// path and zooms on command. It also runs the hit-pause step every frame.
/// </summary>
public sealed class PlatformerCamera : Component
{
    public Entity? Target;
    public Vector3 TargetOffset = new(1, 0, 0);
    public float ShiftSpeed = 0.5f;
    public float Distance = 10;
    public float Zoom = 1;
    public float TurnSpeed = 2;

    /// <summary>
    /// Seconds over which a turn works up to its full rate once the path direction changes (0: at once).
    /// A turn at full rate from its first frame swings the camera round the target at speed and, where it
    /// was following the other way, reverses it in one frame.
    /// </summary>
    public float TurnEase;
    public CameraBorders Borders = new(0.3f, 0.3f, 0.4f, 0.4f);

    /// <summary>
    /// Rate (per second) at which the camera closes on a target past the top or bottom margin (0: the
    /// target lands on the margin line in the same frame). At once, the camera goes from still to the
    /// target's full rising or falling speed between two frames; at a rate it picks that speed up
    /// over a few frames, and the target overshoots the line by its speed over the rate.
    /// </summary>
    public float VerticalFollow;

    private Camera? _camera;
    private float _zoomTarget = 1;
    private float _zoomSpeed = 1;
    private Quaternion _orientation = Quaternion.Identity;
    private Vector2 _offset;
    private Vector3 _pivot;
    private Vector3 _snappedTargetPosition;
    private float _targetSide;
    private float _side;
    private bool _isUsingSide;
    private float _sideTimeout;
    private float _turnGoal = float.NaN;
    private float _turnRamp = 1f;

    /// <summary>The zoom the camera is easing toward.</summary>
    public float ZoomTarget => _zoomTarget;

    public void ZoomTo(float target, float speed)
    {
        _zoomTarget = target;
        _zoomSpeed = speed;
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        var angle = 90f;
        if (Target.IsAlive())
        {
            if (Target.GetComponent<CharacterMotor>() is { } motor) angle = motor.Angle;
            _pivot = Target.Transform.Position;
        }

        _orientation = MathUtil.Heading(angle - 90f);
        _turnGoal = angle;
        _turnRamp = 1f;
        StoreOffset();
    }

    protected override void LateUpdate()
    {
        HitPauseManager.Step();
        if (!Target.IsAlive()) return;

        var dt = Time.DeltaTime;
        var targetPosition = Target.Transform.Position;
        var nextAngle = Target.GetComponent<CharacterMotor>() is { } motor ? motor.NextAngle : 90f;
        var heading = MathUtil.Heading(nextAngle - 90f);
        if (nextAngle != _turnGoal)
        {
            _turnGoal = nextAngle;
            _turnRamp = 0f;
        }

        _turnRamp = TurnEase > 0f ? MathF.Min(1f, _turnRamp + (dt / TurnEase)) : 1f;
        _orientation = MathUtil.Nlerp(_orientation, heading, Math.Clamp(dt * TurnSpeed * _turnRamp, 0f, 1f));
        Zoom += (_zoomTarget - Zoom) * Math.Clamp(dt * _zoomSpeed, 0f, 1f);

        var camera = _camera;
        if (camera is null || !camera.IsAlive())
        {
            Place(targetPosition);
            return;
        }

        var v = camera.WorldToViewportPoint(targetPosition);
        if (v.X <= Borders.Left)
        {
            Snap(targetPosition);
            _isUsingSide = true;
            _targetSide = 1;
            _side = Math.Clamp(_side, 0f, 1f);
            _sideTimeout = 0;
        }
        else if (v.X > 1 - Borders.Right)
        {
            Snap(targetPosition);
            _isUsingSide = true;
            _targetSide = -1;
            _side = Math.Clamp(_side, -1f, 0f);
            _sideTimeout = 0;
        }

        float? b = v.Y < Borders.Bottom ? Borders.Bottom : v.Y > 1 - Borders.Top ? 1 - Borders.Top : null;
        if (b is { } line)
        {
            var p = camera.ViewportToWorldPoint(new Vector3(v.X, line, v.Z));
            var share = VerticalFollow > 0f ? Math.Clamp(dt * VerticalFollow, 0f, 1f) : 1f;
            _offset.Y -= share * Vector3.Dot(camera.Transform.Up, p - targetPosition);
        }

        _side += ((_isUsingSide ? _targetSide : 0f) - _side) * Math.Clamp(dt * (_isUsingSide ? ShiftSpeed : 4f), 0f, 1f);

        if (_isUsingSide)
        {
            var moved = Vector3.Dot(targetPosition - _snappedTargetPosition, camera.Transform.Right);
            if (_targetSide < 0)
            {
                if (moved > 0.1f) Snap(targetPosition);
                else if (moved < -0.1f) SnapAndFlip(targetPosition, 1);
                else Wait(dt);
            }
            else
            {
                if (moved < -0.1f) Snap(targetPosition);
                else if (moved > 0.1f) SnapAndFlip(targetPosition, -1);
                else Wait(dt);
            }
        }
        else
        {
            _sideTimeout = 0;
        }

        Vector3 ahead;
        float w;
        if (_targetSide < 0)
        {
            ahead = camera.ViewportToWorldPoint(new Vector3(Borders.Left + 0.05f, v.Y, v.Z));
            w = Math.Clamp(-_side, 0f, 1f);
        }
        else
        {
            ahead = camera.ViewportToWorldPoint(new Vector3(1 - Borders.Right - 0.05f, v.Y, v.Z));
            w = Math.Clamp(_side, 0f, 1f);
        }

        _offset.X -= w * Vector3.Dot(camera.Transform.Right, ahead - targetPosition);
        Place(targetPosition);
    }

    private void Place(Vector3 targetPosition)
    {
        Transform.Position = _pivot + Vector3.Transform(new Vector3(_offset.X, _offset.Y, -(Zoom * Distance)), _orientation);
        Transform.LookAt(_pivot + Vector3.Transform(new Vector3(_offset.X, _offset.Y, 0), _orientation) + TargetOffset, Vector3.UnitY);
        _pivot = targetPosition;
        StoreOffset();
    }

    private void StoreOffset()
    {
        var local = Vector3.Transform(Transform.Position - _pivot, Quaternion.Inverse(_orientation));
        _offset = new Vector2(local.X, local.Y);
    }

    private void Snap(Vector3 targetPosition)
    {
        _snappedTargetPosition = targetPosition;
        _sideTimeout = 0;
    }

    private void SnapAndFlip(Vector3 targetPosition, float side)
    {
        Snap(targetPosition);
        _targetSide = side;
    }

    private void Wait(float dt)
    {
        _sideTimeout += dt;
        if (_sideTimeout > 0.5f) _isUsingSide = false;
    }
}
