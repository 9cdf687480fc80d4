/*
 * Steps an entity straight toward Target each frame while easing Speed, and snaps onto the goal
 * once a step would reach it.
 */
using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Scripting;

/// <summary>Flies its entity to <see cref="Target"/> with an eased speed; says "OnFinishMove" on arrival.</summary>
public sealed class MoveTowards : Component
{
    public float Speed = 1;
    public Entity? Target;
    public bool StopOnArrival = true;

    /// <summary>
    /// Stays 0 until SetTargetSpeed is called, so until then Speed decays.
    /// </summary>
    private float _targetSpeed;
    private bool _isMoving;

    public bool IsMoving => _isMoving;

    public void SetTargetSpeed(float value) => _targetSpeed = value;

    protected override void Update()
    {
        if (!Target.IsAlive() || Camera.Main is null || Speed <= 0)
        {
            _isMoving = false;
            return;
        }

        var dt = Time.DeltaTime;
        // Closes the fraction dt of the gap: from 2 toward 6 with dt 0.5 gives 4. The clamp stops
        // a long frame from overshooting.
        Speed += (_targetSpeed - Speed) * Math.Clamp(dt, 0f, 1f);
        var step = Speed * dt;
        var goal = Target.Transform.Position;
        var toGoal = goal - Transform.Position;
        var d = toGoal.Length();
        if (step >= d)
        {
            Transform.Position = goal;
            if (_isMoving)
            {
                var arrivedAt = Target;
                _isMoving = false;
                // Cleared before the message, so a handler can set the next Target without losing
                // it.
                if (StopOnArrival) Target = null;
                Entity.SendMessage("OnFinishMove", arrivedAt);
            }

            return;
        }

        Transform.Position += toGoal / d * step;
        _isMoving = true;
    }
}
