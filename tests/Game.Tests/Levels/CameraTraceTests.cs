using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Tests.Shared;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// The level camera, traced frame by frame along every walkthrough: it never stands still for long
/// while the player runs, never catches up much faster than the player runs (also round corners),
/// never jumps from moving one way to moving the other in a single frame, and keeps a guard that
/// fights the player in the frame with it.
/// </summary>
public sealed class CameraTraceTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;
    private const float RunSpeed = 5f;

    [Theory]
    [MemberData(nameof(Walkthroughs.Levels), MemberType = typeof(Walkthroughs))]
    public void Walkthrough_CameraLeadsSmoothly(string level)
    {
        using var g = new TestGame(input: Walkthroughs.Script(level));
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        var last = Walkthroughs.LastFrame(level);
        var trace = new List<(Vector3 Camera, Vector3 Player)>(last);
        var fights = 0;
        var motor = player.GetComponent<CharacterMotor>()!;
        var wallLeft = 0;
        float wallWay = 0f, swing = 0f;
        Vector3 wallCamera = default, wallPlayer = player.Transform.Position;
        float lowest = 1f, highest = 0f;
        var worstGuardX = 0f;
        for (var frame = 1; frame <= last; frame++)
        {
            g.Frame();
            if (!player.IsAlive() || Camera.Main is not { } cam) break;
            // The follow camera's own place: a hit's shake moves only the drawn view, and is no lurch.
            trace.Add((cam.Transform.Position - global::Game.Game.CameraShake.Displacement, player.Transform.Position));
            var seen = cam.WorldToViewportPoint(player.Transform.Position);

            // A wall jump: how far the camera swings back, within 1.5 s, from where it stood when the
            // player left the wall (back: against the way the player ran into it).
            var along = Vector3.Dot(player.Transform.Position - wallPlayer, cam.Transform.Right) / Dt;
            wallPlayer = player.Transform.Position;
            if (motor.IsOnWall)
            {
                wallLeft = -1;
                wallCamera = cam.Transform.Position;
            }
            else
            {
                if (wallLeft < 0) wallLeft = frame;
                else if (MathF.Abs(along) > 1f && (wallLeft == 0 || frame - wallLeft > 90)) wallWay = MathF.Sign(along);
            }

            if (wallLeft > 0 && frame - wallLeft <= 90)
                swing = MathF.Max(swing, -wallWay * Vector3.Dot(cam.Transform.Position - wallCamera, cam.Transform.Right));
            lowest = MathF.Min(lowest, seen.Y);
            highest = MathF.Max(highest, seen.Y);
            foreach (var guard in EnemyRoster.Of(g.Runtime).Enabled)
            {
                if (guard.State != AIState.Attack || guard.Target != player || guard.GetComponent<CharacterMotor>() is { IsAlive: false }) continue;
                if (Vector3.Distance(guard.Transform.Position, player.Transform.Position) > 9f) continue;
                var v = cam.WorldToViewportPoint(guard.Transform.Position + new Vector3(0, 1, 0));
                fights++;
                worstGuardX = MathF.Max(worstGuardX, MathF.Abs(v.X - 0.5f));
            }
        }

        var f = Measure(trace);
        output.WriteLine($"{level}: still while running {f.LongestStill:0.00} s to frame {f.StillEnd}; catch-up {f.FastestCatchUp:0.0} units/s ({f.FastestCatchUp / RunSpeed:0.00}x) at frame {f.FastestFrame}; " +
                         $"vertical {f.FastestVertical:0.0} units/s, its largest change in a frame {f.VerticalKick:0.0} units/s at frame {f.KickFrame}; reversals {f.Reversals.Count} [{string.Join(", ", f.Reversals)}]; " +
                         $"a wall jump swings it {swing:0.0} units back; the player's feet between {lowest:0.00} and {highest:0.00} of the height; a guard fights in {fights} frames, at most {worstGuardX:0.00} of the width off centre");
        Assert.Empty(f.Reversals);
        Assert.True(lowest > 0.1f && highest < 0.8f, $"{level}: the player's feet reach {lowest:0.00} to {highest:0.00} of the frame's height");
        Assert.True(worstGuardX < 0.45f, $"{level}: a fighting guard stands at the edge of the frame ({worstGuardX:0.00} off centre)");
        Assert.True(f.FastestCatchUp <= 1.6f * RunSpeed, $"{level}: the camera catches up at {f.FastestCatchUp:0.0} units/s at frame {f.FastestFrame}");
        Assert.True(f.LongestStill <= 0.65f, $"{level}: the camera stands still for {f.LongestStill:0.00} s while the player runs");
    }

    [Fact]
    public void TheMeasure_FindsStillsLurchesAndReversals()
    {
        // 30 frames still while the target runs, a lurch at 12 units/s, then one frame straight back.
        var trace = new List<(Vector3, Vector3)>();
        var cam = Vector3.Zero;
        var p = Vector3.Zero;
        for (var i = 0; i < 40; i++)
        {
            p.X += RunSpeed * Dt;
            if (i >= 30) cam.X += 12f * Dt;
            trace.Add((cam, p));
        }

        cam.X -= 3f * Dt;
        trace.Add((cam, p));
        var f = Measure(trace);
        Assert.Equal(29 * Dt, f.LongestStill, 3);
        Assert.Equal(12f, f.FastestCatchUp, 2);
        Assert.Equal([41], f.Reversals);

        // A respawn teleports both; that frame is no lurch.
        trace.Add((cam + new Vector3(-40, 0, 0), p + new Vector3(-40, 0, 0)));
        Assert.Equal(12f, Measure(trace).FastestCatchUp, 2);
    }

    private sealed record Figures(float LongestStill, int StillEnd, float FastestCatchUp, int FastestFrame, float FastestVertical, float VerticalKick, int KickFrame, List<int> Reversals);

    /// <summary>
    /// Still: the camera's horizontal speed under 0.25 units/s while the player's is over half the run
    /// speed. Catch-up: the camera's horizontal speed. Reversal: the camera's horizontal velocity turns
    /// by more than a right angle from one frame to the next while over 1 unit/s in both. Frames where
    /// the player is moved more than a unit at once (a respawn) and the frame after are left out.
    /// </summary>
    private static Figures Measure(List<(Vector3 Camera, Vector3 Player)> trace)
    {
        float longest = 0f, run = 0f, fastest = 0f, vertical = 0f;
        int fastestFrame = 0, stillEnd = 0, kickFrame = 0;
        float kick = 0f, previousY = float.NaN;
        var reversals = new List<int>();
        var previous = Vector2.Zero;
        var skip = 0;
        for (var i = 1; i < trace.Count; i++)
        {
            var moved = trace[i].Player - trace[i - 1].Player;
            if (moved.Length() > 1f) skip = 2;
            if (skip > 0)
            {
                skip--;
                run = 0f;
                previous = Vector2.Zero;
                previousY = float.NaN;
                continue;
            }

            var d = (trace[i].Camera - trace[i - 1].Camera) / Dt;
            var u = new Vector2(d.X, d.Z);
            var w = new Vector2(moved.X, moved.Z) / Dt;
            if (u.Length() < 0.25f && w.Length() > RunSpeed / 2f)
            {
                run += Dt;
                if (run > longest)
                {
                    longest = run;
                    stillEnd = i + 1;
                }
            }
            else
            {
                run = 0f;
            }

            if (u.Length() > fastest)
            {
                fastest = u.Length();
                fastestFrame = i + 1;
            }

            vertical = MathF.Max(vertical, MathF.Abs(d.Y));
            if (!float.IsNaN(previousY) && MathF.Abs(d.Y - previousY) > kick)
            {
                kick = MathF.Abs(d.Y - previousY);
                kickFrame = i + 1;
            }

            previousY = d.Y;
            if (previous.Length() > 1f && u.Length() > 1f && Vector2.Dot(previous, u) < 0f) reversals.Add(i + 1);
            previous = u;
        }

        return new Figures(longest, stillEnd, fastest, fastestFrame, vertical, kick, kickFrame, reversals);
    }
}
