using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Bench;

/// <summary>
/// 10, 100 and 1,000 players built from prefabs/player, each on a lane of its own across one long
/// floor, all walking to and fro and jumping on the same keys: the whole headless frame per
/// character at each size. The frame should grow with the crowd, not with its square: the cost
/// per character at 1,000 stays within 1.5 times the cost at 10.
/// </summary>
public sealed class CrowdBenchmark : IBenchmark
{
    private const float LaneSpacing = 2.5f;
    private const int WarmUpFrames = 1000;
    private static readonly int[] s_sizes = [10, 100, 1000];

    public string Name => "crowd";

    /// <summary>Right for four seconds, left for four, a jump every 1.5 s.</summary>
    private sealed class WalkKeys : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            var right = frame / 240 % 2 == 0;
            input.SetKey(Key.Right, right);
            input.SetKey(Key.Left, !right);
            if (frame % 90 == 45) input.TapKey(Key.Space);
        }
    }

    public void Run()
    {
        var perCharacter = new double[s_sizes.Length];
        for (var i = 0; i < s_sizes.Length; i++)
        {
            var n = s_sizes[i];
            var (stats, walked) = Measure(n);
            perCharacter[i] = stats.MedianMs * 1000.0 / n;
            Console.WriteLine($"  {n,5} characters: {perCharacter[i],7:F2} µs/character ({stats}; walked {walked:F1} m on average)");
        }

        Console.WriteLine($"  per-character cost at {s_sizes[^1]} over {s_sizes[0]}: {perCharacter[^1] / perCharacter[0]:F2} (goal <= 1.5)");
    }

    private static (FrameStats Stats, double Walked) Measure(int count)
    {
        using var runtime = BenchRuntime.Create(new WalkKeys());
        BuildLevel(count);
        var template = runtime.Content.LoadPrefabTemplate("prefabs/player");
        var bodies = new Rigidbody[count];
        var starts = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Spread along the floor too, so the crowd is not one marching column.
            var position = new Vector3(-12f + (i % 7 * 3f), 0f, i * LaneSpacing);
            var e = Entity.Instantiate(template, position, Quaternion.Identity);
            e.Name = "Player" + i;
            bodies[i] = e.GetComponent<Rigidbody>()!;
            starts[i] = position;
            if (e.GetComponent<CharacterMotor>() is null) throw new InvalidOperationException("prefabs/player has no motor");
        }

        // Warm-up: JIT, first contacts, and the effect pool grown to what the crowd keeps on show.
        // A landing's or a step's dust stays 3 s and the first slides off the step come near frame
        // 720, so the pool only reaches its working set after about 1,000 frames at every size;
        // a shorter warm-up measures the pool filling up (about 80 KB a frame at 1,000), not the
        // steady frame.
        for (var i = 0; i < WarmUpFrames; i++) runtime.Frame(1 / 60.0);
        var stats = FrameStats.Measure(runtime, count >= 1000 ? 240 : 600);
        double walked = 0;
        for (var i = 0; i < count; i++) walked += Math.Abs(bodies[i].Transform.Position.X - starts[i].X);
        return (stats, walked / count);
    }

    /// <summary>A floor across every lane, a step in the middle to climb, a wall at each end.</summary>
    private static void BuildLevel(int count)
    {
        var depth = (count * LaneSpacing) + 4f;
        var z = (depth / 2f) - 2f;
        Box("Floor", new Vector3(0f, -0.5f, z), new Vector3(60f, 1f, depth));
        Box("Step", new Vector3(4f, 0.15f, z), new Vector3(3f, 0.3f, depth));
        Box("WallLeft", new Vector3(-24.5f, 4f, z), new Vector3(1f, 8f, depth));
        Box("WallRight", new Vector3(24.5f, 4f, z), new Vector3(1f, 8f, depth));
    }

    private static void Box(string name, Vector3 center, Vector3 size)
    {
        var e = new Entity(name);
        e.Transform.Position = center;
        e.AddComponent<BoxCollider>().Size = size;
    }
}
