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
/// The frames that create entities or components (an effect pool growing the first time an
/// effect shows, a health bar for a guard coming into sight, a burst's particles) are reported
/// apart from the others, which should allocate nothing. EMBERPATH_BENCH_FRAMES=1 also lists the
/// frames that allocated.
/// </summary>
public sealed class WalkthroughBenchmark : IBenchmark
{
    private const int SettleFrames = 60;
    private const int AfterFinish = 150;

    public string Name => "walkthroughs";

    internal sealed record Round(long Frames, long Counted, long Bytes, long MaxFrame, long MaxFrameAt, List<(long Frame, long Bytes, bool Creates)> Allocating)
    {
        public long CreatingFrames { get; init; }

        public long CreatingBytes { get; init; }

        public double BytesPerFrame => Counted == 0 ? 0 : Bytes / (double)Counted;

        /// <summary>Over the frames that create no entity or component.</summary>
        public double PlainBytesPerFrame => Counted - CreatingFrames == 0 ? 0 : (Bytes - CreatingBytes) / (double)(Counted - CreatingFrames);

        public int PlainAllocatingFrames => Allocating.Count(a => !a.Creates);
    }

    public void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var levels = LevelsFolder(content);
        var listFrames = Environment.GetEnvironmentVariable("EMBERPATH_BENCH_FRAMES") == "1";
        var scenes = new List<(string Scene, string File)>();
        for (var n = 1; n <= 99; n++)
        {
            var file = Path.Combine(levels, $"level{n:D2}-walkthrough.txt");
            if (File.Exists(file)) scenes.Add(($"Level{n:D2}", file));
        }

        double total = 0, plainBytes = 0;
        long counted = 0, plainFrames = 0;
        foreach (var (scene, file) in scenes)
        {
            Play(content, scene, file);
            var a = Play(content, scene, file);
            var b = Play(content, scene, file);
            var best = a.BytesPerFrame <= b.BytesPerFrame ? a : b;
            total += best.Bytes;
            counted += best.Counted;
            plainBytes += best.Bytes - best.CreatingBytes;
            plainFrames += best.Counted - best.CreatingFrames;
            Console.WriteLine($"  {scene}: {best.BytesPerFrame,7:F1} B/frame over {best.Counted} steady frames of {best.Frames} (the most {best.MaxFrame} B, frame {best.MaxFrameAt}); " +
                $"{best.CreatingFrames} frames create entities ({best.CreatingBytes} B), the other {best.Counted - best.CreatingFrames}: {best.PlainBytesPerFrame:F1} B/frame, {best.PlainAllocatingFrames} of them allocate");
            if (listFrames)
            {
                foreach (var (frame, bytes, creates) in best.Allocating) Console.WriteLine($"      frame {frame}: {bytes} B{(creates ? " (creates entities)" : "")}");
            }
        }

        Console.WriteLine($"  all levels: {(counted == 0 ? 0 : total / counted):F1} B/frame; {(plainFrames == 0 ? 0 : plainBytes / plainFrames):F1} B/frame over the frames that create nothing");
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

            var allocating = new List<(long, long, bool)>();
            long countedFrames = 0, bytes = 0, max = 0, maxAt = 0, creatingFrames = 0, creatingBytes = 0;
            var settleUntil = runtime.Clock.FrameCount + SettleFrames;
            while (runtime.Clock.FrameCount < lastFrame)
            {
                var active = runtime.Scenes.Active;
                var loading = runtime.Scenes.HasPendingLoad;
                var created = EngineObject.CreatedCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Frame(1 / 60.0);
                var used = GC.GetAllocatedBytesForCurrentThread() - before;
                var creates = EngineObject.CreatedCount != created;
                var frame = runtime.Clock.FrameCount;
                if (loading || !ReferenceEquals(active, runtime.Scenes.Active))
                {
                    settleUntil = frame + SettleFrames;
                    continue;
                }

                if (frame <= settleUntil) continue;
                countedFrames++;
                bytes += used;
                if (creates)
                {
                    creatingFrames++;
                    creatingBytes += used;
                }

                if (used == 0) continue;
                allocating.Add((frame, used, creates));
                if (used > max)
                {
                    max = used;
                    maxAt = frame;
                }
            }

            return new Round(runtime.Clock.FrameCount, countedFrames, bytes, max, maxAt, allocating) { CreatingFrames = creatingFrames, CreatingBytes = creatingBytes };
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

    /// <summary>Where the levels' walkthroughs live, beside the content folder.</summary>
    internal static string LevelsFolder(string content) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar))!, "tests", "Game.Tests", "Levels");

    /// <summary>The frame of a walkthrough's last key.</summary>
    internal static long LastFrame(string walkthrough)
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
