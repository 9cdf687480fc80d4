/*
 * Holds four benchmarks of engine basics and the BenchRuntime helper that creates their headless
 * game. Each builds its own load, does some untimed work first where repeated runs are compared,
 * and prints its result to the console. Frame cost goes through FrameStats, while loading,
 * teardown and parsing are timed directly with Stopwatch.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Core;

namespace Bench;

/// <summary>
/// The frame loop over 10,000 entities with a trivial frame update, 1,000 waiting routines and
/// 1,000 pending delayed calls: median cost per frame and bytes allocated per steady frame.
/// </summary>
public sealed class CoreFrameBenchmark : IBenchmark
{
    public string Name => "core-frame";

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update() => Angle += 1f;

        public IEnumerator Sleep()
        {
            // A million seconds is over eleven days of game time, so the routine is still waiting
            // when the 1,200 frames (20 s) end. The delayed call below uses the same delay for the
            // same reason.
            yield return new WaitForSeconds(1e6f);
        }

        /// <summary>
        /// Reached only by its name, through the "Later" string given to Invoke, so the two must be
        /// renamed together.
        /// </summary>
        private void Later() => Angle = 0;
    }

    public void Run()
    {
        using var runtime = BenchRuntime.Create();
        for (var i = 0; i < 10_000; i++)
        {
            var s = new Entity("E" + i).AddComponent<Spinner>();
            // Only the first 1,000 of the 10,000 entities carry a waiting routine and a delayed
            // call; the rest just update.
            if (i < 1000)
            {
                s.StartCoroutine(s.Sleep());
                s.Invoke("Later", 1e6f);
            }
        }

        for (var i = 0; i < 200; i++) runtime.Frame(1 / 60.0);
        Console.WriteLine($"10,000 updating entities + 1,000 routines + 1,000 delayed calls: {FrameStats.Measure(runtime, 1000)}");
    }
}

/// <summary>Loading a scene file of 2,000 entities, each with a component and a reference.</summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    public string Name => "scene-load";

    public void Run()
    {
        // A fresh name for each run keeps two runs from sharing or deleting each other's scene
        // file.
        var dir = Path.Combine(Path.GetTempPath(), "emberpath-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var sb = new StringBuilder("{\"format\":1,\"entities\":[\n");
            for (var i = 0; i < 2000; i++)
            {
                if (i > 0) sb.Append(",\n");
                // Doubled braces are literal ones in an interpolated string. Entity 7 comes out
                // with position [7,0,0], rotation [0,7,0] and ForwardDuration 3; the durations
                // cycle through 1 to 5.
                sb.Append($"{{\"name\":\"E{i}\",\"position\":[{i},0,0],\"rotation\":[0,{i % 360},0],\"components\":[{{\"type\":\"Cycle\",\"ForwardDuration\":{1 + (i % 5)}}}]}}");
            }

            sb.Append("]}\n");
            var file = Path.Combine(dir, "big.json");
            File.WriteAllText(file, sb.ToString());
            using var runtime = BenchRuntime.Create();
            runtime.Scenes.LoadNow(file); // warm-up: reflection caches, JIT
            var runs = new double[10];
            for (var i = 0; i < runs.Length; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                // Each load also replaces the scene of the load before it, so every timed run
                // includes removing 2,000 entities.
                runtime.Scenes.LoadNow(file);
                runs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            Array.Sort(runs);
            // With ten sorted runs, index 5 is the upper of the two middle values.
            Console.WriteLine($"2,000-entity scene ({new FileInfo(file).Length / 1024} KiB): median {runs[5]:F1} ms per load (parse, build, replace the old scene)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

internal static class BenchRuntime
{
    /// <summary>
    /// The caller owns the runtime and must dispose it. Throws if the content folder can't be
    /// found. The game module is installed before the runtime is handed out, so prefabs and scenes
    /// can be loaded straight away.
    /// </summary>
    public static Runtime Create(Engine.Input.IInputSource? input = null)
    {
        var content = Engine.Hosting.ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, Deterministic = true, InputSource = input });
        new Game.GameModule().Install(runtime);
        return runtime;
    }
}

/// <summary>Ending a run with 400,000 root entities (each with a component): the time to destroy them all.</summary>
public sealed class TeardownBenchmark : IBenchmark
{
    public string Name => "teardown";

    private sealed class Marker : Component
    {
    }

    public void Run()
    {
        // Four times the entities should take about four times as long; a much larger ratio means
        // that destroying one depends on how many remain.
        foreach (var count in (int[])[100_000, 400_000])
        {
            // Disposed by hand instead of with a using declaration, because Dispose is the very
            // thing being timed.
            var runtime = BenchRuntime.Create();
            for (var i = 0; i < count; i++) new Entity("E" + i).AddComponent<Marker>();
            runtime.Frame(1 / 60.0);
            var watch = Stopwatch.StartNew();
            runtime.Dispose();
            Console.WriteLine($"{count:N0} root entities destroyed at exit: {watch.Elapsed.TotalMilliseconds:F0} ms");
        }
    }
}

/// <summary>Reading one very wide object (10,000 and 40,000 keys): the time should grow with the key count, not its square.</summary>
public sealed class WideObjectBenchmark : IBenchmark
{
    public string Name => "wide-object";

    public void Run()
    {
        foreach (var count in (int[])[10_000, 40_000])
        {
            var sb = new StringBuilder("{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\"");
            for (var i = 0; i < count; i++) sb.Append(",\"f").Append(i).Append("\":0");
            // Closes the component, its list, the entity, the entity list and the root. With two
            // keys the text ends in "Probe","f0":0,"f1":0}]}]}.
            sb.Append("}]}]}");
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            // One untimed parse first, so that first-call costs don't fall on the smaller size.
            Engine.Content.JsonNode.Parse(bytes, "wide.json");
            var watch = Stopwatch.StartNew();
            const int Runs = 5;
            for (var r = 0; r < Runs; r++) Engine.Content.JsonNode.Parse(bytes, "wide.json");
            Console.WriteLine($"an object of {count:N0} keys: {watch.Elapsed.TotalMilliseconds / Runs:F1} ms to read");
        }
    }
}
