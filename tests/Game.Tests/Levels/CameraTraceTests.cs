using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Tests.Shared;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// The level camera, traced frame by frame along every walkthrough: it never stands still for long
/// while the player runs, never catches up much faster than the player runs (also round corners),
/// and never jumps from moving one way to moving the other in a single frame.
/// </summary>
public sealed class CameraTraceTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;
    private const float RunSpeed = 5f;

    public static TheoryData<string> Levels() => new() { "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Walkthrough_CameraLeadsSmoothly(string level)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Levels", level.ToLowerInvariant() + "-walkthrough.txt");
        using var g = new TestGame(input: ScriptedInput.Load(file));
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        var last = File.ReadLines(file).Where(l => l.Length > 0 && char.IsDigit(l[0])).Max(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture));
        var trace = new List<(Vector3 Camera, Vector3 Player)>(last);
        for (var frame = 1; frame <= last; frame++)
        {
            g.Frame();
            if (!player.IsAlive() || Camera.Main is not { } cam) break;
            trace.Add((cam.Transform.Position, player.Transform.Position));
        }

        var f = Measure(trace);
        output.WriteLine($"{level}: still while running {f.LongestStill:0.00} s to frame {f.StillEnd}; catch-up {f.FastestCatchUp:0.0} units/s ({f.FastestCatchUp / RunSpeed:0.00}x) at frame {f.FastestFrame}; " +
                         $"vertical {f.FastestVertical:0.0} units/s; reversals {f.Reversals.Count} [{string.Join(", ", f.Reversals)}]");
        Assert.Empty(f.Reversals);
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

    private sealed record Figures(float LongestStill, int StillEnd, float FastestCatchUp, int FastestFrame, float FastestVertical, List<int> Reversals);

    /// <summary>
    /// Still: the camera's horizontal speed under 0.25 units/s while the player's is over half the run
    /// speed. Catch-up: the camera's horizontal speed. Reversal: the camera's horizontal velocity turns
    /// by more than a right angle from one frame to the next while over 1 unit/s in both. Frames where
    /// the player is moved more than a unit at once (a respawn) and the frame after are left out.
    /// </summary>
    private static Figures Measure(List<(Vector3 Camera, Vector3 Player)> trace)
    {
        float longest = 0f, run = 0f, fastest = 0f, vertical = 0f;
        int fastestFrame = 0, stillEnd = 0;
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
            if (previous.Length() > 1f && u.Length() > 1f && Vector2.Dot(previous, u) < 0f) reversals.Add(i + 1);
            previous = u;
        }

        return new Figures(longest, stillEnd, fastest, fastestFrame, vertical, reversals);
    }
}
