using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;

namespace Bench;

/// <summary>
/// Every level played along its walkthrough (tests/Game.Tests/Levels), headless, with the log sinks
/// a desktop run has (console, log file, the crash report's recent lines): bytes allocated per
/// steady frame. Frames that load a scene, and the first second after each load, are left out.
/// One round warms up (JIT, class-wide caches), then the quieter of two measured rounds counts.
/// EMBERPATH_BENCH_FRAMES=1 also lists the frames that allocated.
/// </summary>
public sealed class WalkthroughBenchmark : IBenchmark
{
    private const int SettleFrames = 60;
    private const int AfterFinish = 150;

    public string Name => "walkthroughs";

    internal readonly record struct Round(long Frames, long Counted, long Bytes, long MaxFrame, long MaxFrameAt, int AllocatingFrames, List<(long Frame, long Bytes)> Allocating)
    {
        public double BytesPerFrame => Counted == 0 ? 0 : Bytes / (double)Counted;
    }

    public void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var levels = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar))!, "tests", "Game.Tests", "Levels");
        var listFrames = Environment.GetEnvironmentVariable("EMBERPATH_BENCH_FRAMES") == "1";
        var scenes = new List<(string Scene, string File)>();
        for (var n = 1; n <= 99; n++)
        {
            var file = Path.Combine(levels, $"level{n:D2}-walkthrough.txt");
            if (File.Exists(file)) scenes.Add(($"Level{n:D2}", file));
        }

        double total = 0;
        long counted = 0;
        foreach (var (scene, file) in scenes)
        {
            Play(content, scene, file);
            var a = Play(content, scene, file);
            var b = Play(content, scene, file);
            var best = a.BytesPerFrame <= b.BytesPerFrame ? a : b;
            total += best.Bytes;
            counted += best.Counted;
            Console.WriteLine($"  {scene}: {best.BytesPerFrame,8:F1} B/frame over {best.Counted} steady frames of {best.Frames}; {best.AllocatingFrames} frames allocate, the most {best.MaxFrame} B (frame {best.MaxFrameAt})");
            if (listFrames)
            {
                foreach (var (frame, bytes) in best.Allocating) Console.WriteLine($"      frame {frame}: {bytes} B");
            }
        }

        Console.WriteLine($"  all levels: {(counted == 0 ? 0 : total / counted):F1} B/frame");
    }

    /// <summary>One play of a level's walkthrough in a fresh game, to a little past the last key.</summary>
    internal static Round Play(string content, string scene, string walkthrough)
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var previousData = Environment.GetEnvironmentVariable(UserDataPaths.OverrideVariable);
        Environment.SetEnvironmentVariable(UserDataPaths.OverrideVariable, folder);
        try
        {
            using var devNull = new StreamWriter(Stream.Null) { AutoFlush = true };
            var lastFrame = LastFrame(walkthrough) + AfterFinish;
            using var runtime = new Runtime(new RuntimeOptions
            {
                ContentRoot = content,
                Deterministic = true,
                InputSource = ScriptedInput.Load(walkthrough),
                Preferences = new PreferenceStore(Path.Combine(folder, "prefs.json")),
            });
            runtime.Log.AddSink(new ConsoleLogSink(devNull, devNull));
            runtime.Log.AddFileSink(Path.Combine(folder, "emberpath.log"));
            runtime.Log.AddSink(new RecentLogSink());
            new Game.GameModule().Install(runtime);
            runtime.Scenes.LoadNow(scene);

            var allocating = new List<(long, long)>();
            long countedFrames = 0, bytes = 0, max = 0, maxAt = 0;
            var settleUntil = runtime.Clock.FrameCount + SettleFrames;
            while (runtime.Clock.FrameCount < lastFrame)
            {
                var active = runtime.Scenes.Active;
                var loading = runtime.Scenes.HasPendingLoad;
                var before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Frame(1 / 60.0);
                var used = GC.GetAllocatedBytesForCurrentThread() - before;
                var frame = runtime.Clock.FrameCount;
                if (loading || !ReferenceEquals(active, runtime.Scenes.Active))
                {
                    settleUntil = frame + SettleFrames;
                    continue;
                }

                if (frame <= settleUntil) continue;
                countedFrames++;
                bytes += used;
                if (used == 0) continue;
                allocating.Add((frame, used));
                if (used > max)
                {
                    max = used;
                    maxAt = frame;
                }
            }

            return new Round(runtime.Clock.FrameCount, countedFrames, bytes, max, maxAt, allocating.Count, allocating);
        }
        finally
        {
            Environment.SetEnvironmentVariable(UserDataPaths.OverrideVariable, previousData);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static long LastFrame(string walkthrough)
    {
        long last = 0;
        foreach (var line in File.ReadLines(walkthrough))
        {
            var text = line.Split('#')[0].Trim();
            if (text.Length == 0) continue;
            last = Math.Max(last, long.Parse(text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        }

        return last;
    }
}
