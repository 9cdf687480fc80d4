using Engine.Core;
using Game.Game;

namespace Game.Platformer.Combat;

/// <summary>
/// The hit pause: a landed hit freezes game time for a moment of real time. Every motor (and the
/// platformer camera) calls <see cref="Step"/> once a frame, so the freeze starts and ends on
/// time whichever of them runs first; the last <see cref="Pause"/> wins.
/// </summary>
public static class HitPauseManager
{
    private sealed class State
    {
        public double Start;
        public float Duration;
    }

    private static State S => Runtime.Current.State<State>();

    /// <summary>Freezes game time for <paramref name="duration"/> real seconds, <paramref name="delay"/> real seconds from now.</summary>
    public static void Pause(float duration, float delay)
    {
        var s = S;
        s.Start = Runtime.Current.Clock.RealtimeAsDouble + delay;
        s.Duration = duration;
    }

    /// <summary>
    /// The per-frame step: writes the global time scale (0 inside the freeze, else 1). A paused
    /// game keeps its time standing still, whatever the freeze says.
    /// </summary>
    public static void Step()
    {
        var runtime = Runtime.Current;
        if (GamePause.IsPaused(runtime))
        {
            runtime.Clock.TimeScale = 0f;
            return;
        }

        var s = runtime.State<State>();
        var t = runtime.Clock.RealtimeAsDouble - s.Start;
        runtime.Clock.TimeScale = t >= 0 && s.Duration > 0f && t <= s.Duration ? 0f : 1f;
    }
}
