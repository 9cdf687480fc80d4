/*
 * Moves an entity in screen space: Update projects the goal to the screen, steps a remembered
 * screen position toward it and converts the result back to a world position through the main
 * camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Platformer.Scripting;

/// <summary>
/// Flies its entity across the screen to a world entity or a UI element (a coin to the counter,
/// say), in screen widths per second, easing its depth toward <see cref="Z"/>.
/// </summary>
public sealed class MoveTowardsUI : Component
{
    public float Speed = 1;
    public Entity? Target;
    public bool StopOnArrival = true;
    public bool MoveInZ = true;
    public float Z;

    private float _targetSpeed;
    private bool _isMoving;
    /// <summary>
    /// While moving, this and not the world position carries the progress, so camera motion does
    /// not push the entity off its path on screen. It is read from the entity only when a flight
    /// starts.
    /// </summary>
    private Vector3 _previousScreenPosition;

    public void SetTargetSpeed(float value) => _targetSpeed = value;

    protected override void Update()
    {
        var camera = Camera.Main;
        if (!Target.IsAlive() || camera is null || Speed <= 0)
        {
            _isMoving = false;
            return;
        }

        var dt = Time.DeltaTime;
        Speed += (_targetSpeed - Speed) * Math.Clamp(dt, 0f, 1f);
        if (!_isMoving) _previousScreenPosition = camera.WorldToScreenPoint(Transform.Position);

        Vector3 goal;
        if (Target.GetComponent<RectTransform>() is { } rect)
        {
            var p = rect.ScreenPosition;
            goal = new Vector3(p.X, p.Y, 0);
        }
        else
        {
            goal = camera.WorldToScreenPoint(Target.Transform.Position);
        }

        var prev = _previousScreenPosition;
        // Depth heads for Z, not for the goal's depth, and counts toward the distance left. With
        // MoveInZ off it keeps its starting value.
        var dz = MoveInZ ? Z - prev.Z : 0f;
        var delta = new Vector3(goal.X - prev.X, goal.Y - prev.Y, dz);
        var d = delta.Length();
        // Speed 0.5 on a screen 1920 wide covers 960 units in one second.
        var step = Speed * Runtime.Screen.Width * dt;
        if (d <= step)
        {
            Transform.Position = camera.ScreenToWorldPoint(goal);
            if (_isMoving)
            {
                var arrivedAt = Target;
                _isMoving = false;
                // Cleared before the message, so a handler can set the next Target.
                if (StopOnArrival) Target = null;
                Entity.SendMessage("OnFinishMove", arrivedAt);
            }

            return;
        }

        _previousScreenPosition = prev + (delta / d * step);
        _isMoving = true;
        Transform.Position = camera.ScreenToWorldPoint(_previousScreenPosition);
    }
}
