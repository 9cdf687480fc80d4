using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>
/// Moves its entity back and forth between home and home + <see cref="Shift"/> with eased motion
/// and pauses; <see cref="Target"/> decides whether a pause ends (platforms, doors, hazards).
/// </summary>
public sealed class Cycle : Component
{
    public enum Step
    {
        forward = 0,
        outPause = 1,
        back = 2,
        homePause = 3,
    }

    /// <summary>
    /// A frame crosses at most this many steps, so all-zero durations cannot spin forever. Whole periods of a
    /// loop are skipped first, so any loop with some length crosses fewer than this in what is left.
    /// </summary>
    private const int MaxStepChangesPerFrame = 8;

    public Vector3 Shift = new(1, 0, 0);
    public Vector3 Rotation;
    public CycleTarget Target = CycleTarget.Home;
    public float ForwardDuration = 1;
    public float BackwardDuration = 1;
    public float HomePauseDuration;
    public float OutPauseDuration;
    public float Travel;
    public bool changeRotation;
    public bool toBeNext;
    public float TargetRotation = 180;

    [Authored]
    private Step _step = Step.forward;

    [Authored]
    private float _pause;

    public Step CurrentStep => _step;

    public static float Smooth(float t) => t * t * (3f - (2f * t));

    protected override void Update()
    {
        Travel = Math.Clamp(Travel, 0f, 1f);
        var t0 = Travel;
        var remaining = Time.DeltaTime;

        // A loop shorter than the frame comes round to the same point after every whole period.
        var period = ForwardDuration + OutPauseDuration + BackwardDuration + HomePauseDuration;
        if (Target == CycleTarget.Loop && period > 0f && remaining >= period &&
            ForwardDuration >= 0f && OutPauseDuration >= 0f && BackwardDuration >= 0f && HomePauseDuration >= 0f)
        {
            remaining -= MathF.Floor(remaining / period) * period;
        }

        var changes = 0;
        while (remaining > float.Epsilon && changes < MaxStepChangesPerFrame)
        {
            float need;
            switch (_step)
            {
                case Step.forward:
                    need = (1 - Travel) * ForwardDuration;
                    if (need > remaining)
                    {
                        Travel += remaining / ForwardDuration;
                        remaining = 0;
                        continue;
                    }

                    Travel = 1;
                    _step = Step.outPause;
                    break;
                case Step.outPause:
                    need = (1 - _pause) * OutPauseDuration;
                    if (need > remaining || Target == CycleTarget.Out)
                    {
                        _pause = Math.Min(1f, _pause + (remaining / OutPauseDuration));
                        remaining = 0;
                        continue;
                    }

                    Travel = 1;
                    _step = Step.back;
                    break;
                case Step.back:
                    need = Travel * BackwardDuration;
                    if (need > remaining)
                    {
                        Travel -= remaining / BackwardDuration;
                        remaining = 0;
                        continue;
                    }

                    Travel = 0;
                    _step = Step.homePause;
                    break;
                default:
                    need = (1 - _pause) * HomePauseDuration;
                    if (need > remaining || Target == CycleTarget.Home)
                    {
                        _pause = Math.Min(1f, _pause + (remaining / HomePauseDuration));
                        remaining = 0;
                        continue;
                    }

                    Travel = 0;
                    _step = Step.forward;
                    break;
            }

            _pause = 0;
            changes++;
            if (need > 0) remaining -= need;
        }

        var delta = Shift * (Smooth(Travel) - Smooth(t0));
        if (delta != Vector3.Zero) Transform.Position += delta;
    }
}
