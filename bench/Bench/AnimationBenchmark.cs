/*
 * Instantiates 200 copies of the humanoid rig and steers their animators through a repeating
 * script of 600 frames. Drive writes the parameters, then the runtime's frame advances the
 * animators, in that order for warm-up and measurement alike. Drive sits inside the timed span, so
 * setting parameters by name is part of the reported cost.
 */
using System.Diagnostics;
using Engine.Animation;
using Engine.Core;

namespace Bench;

/// <summary>
/// 200 characters on the characters' controller, each frame written the way the motor writes it
/// (every parameter by name, "Walk" damped) and advanced by the engine: cost and bytes per frame.
/// </summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";

    private static readonly string[] s_bools =
    [
        "IsJumping", "IsGrounded", "IsPushing", "IsHangingOnEdge", "IsHangingOnRope", "IsEdgeJumping", "KnockOut",
        "KeepFalling", "WasJustHit", "IsSliding", "IsEdgeClimbing", "IsOnWall", "IsRopeClimbing", "ComboBreak", "SecondJump",
    ];

    public void Run()
    {
        using var runtime = BenchRuntime.Create();
        var template = runtime.Content.LoadPrefabTemplate("prefabs/rig/humanoid");
        var animators = new Animator[200];
        for (var i = 0; i < animators.Length; i++)
        {
            var e = Entity.Instantiate(template);
            e.Transform.Position = new System.Numerics.Vector3(i % 20, 0, i / 20);
            animators[i] = e.GetComponent<Animator>()!;
        }

        var frame = 0;
        // Shares the frame counter with the enclosing method, so the script runs on without a jump
        // from warm-up into measurement.
        void Drive()
        {
            frame++;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                // Shifts each character along the script. 37 and 600 have no common factor, so the
                // 200 phases all differ: in frame 1, character 20 is at (1 + 740) % 600 = 141,
                // still walking.
                var phase = (frame + (i * 37)) % 600;

                // Walk, run, jump, fall, land, now and then a combo or a hit: the states keep changing.
                var airborne = phase is >= 300 and < 360;
                a.SetFloat("Walk", phase < 150 ? 0.3f : phase < 300 ? 1f : 0f, 0.05f, 1f / 60f);
                // Bit 64 flips every 64 frames: phases 0 to 63 give -1, 64 to 127 give 1.
                a.SetFloat("JumpLeg", (phase & 64) == 0 ? -1f : 1f);
                // Clears every flag before the three below are set. Moved after them, this loop
                // would wipe their values.
                for (var b = 0; b < s_bools.Length; b++) a.SetBool(s_bools[b], false);
                a.SetBool("IsGrounded", !airborne);
                a.SetBool("IsJumping", phase is >= 300 and < 309);
                a.SetBool("WasJustHit", phase is >= 450 and < 455);
                a.SetFloat("Climb", 0f);
                a.SetFloat("Turn", 0f);
                if (phase == 400) a.SetTrigger("StartCombo");
                if (phase == 430) a.SetTrigger("ContinueCombo");
                a.Speed = 1f;
                // The results are thrown away; the two state queries are made for their cost.
                _ = a.GetCurrentStateInfo(0).NormalizedTime;
                _ = a.GetNextStateInfo(1).IsName("Get Hit");
            }
        }

        // 700 frames exceed one script of 600, so each character has been through every phase
        // before counting starts.
        for (var i = 0; i < 700; i++)
        {
            Drive();
            runtime.Frame(1 / 60.0);
        }

        // 1,200 frames are two whole scripts. The array is allocated before the byte counter is
        // read, so it is not charged to the frames.
        var times = new double[1200];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Drive();
            runtime.Frame(1 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var states = new HashSet<string>();
        foreach (var a in animators) states.Add(a.GetCurrentStateInfo(0).Name);
        Console.WriteLine($"200 characters (parameters by name + update + pose): median {times[times.Length / 2]:F3} ms/frame, " +
                          $"p95 {times[times.Length * 95 / 100]:F3} ms, {allocated / (double)times.Length:F1} B allocated/frame " +
                          $"(states in use at the end: {string.Join(", ", states)})");
    }
}
