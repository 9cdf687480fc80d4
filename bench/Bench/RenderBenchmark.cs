/*
 * Times whole window frames over a fixed scene, once for each quality. Run only checks for a
 * display and hands the two variants to WindowVariants; RunVariant then opens a window, builds the
 * scene and measures it. The scene is the same for both qualities because positions come from
 * indices and a seeded generator. WindowTiming holds the window work in the order it must be
 * called: NoDisplay, Open, Measure.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A window at 1280 × 720 (run under xvfb-run on a machine without a screen) drawing 500 lit
/// static boxes, 20 characters drawn from their skeletons (bones swaying every frame) and 50 UI
/// texts, with fog and a sky, at the high and the low quality; each in its own process. Prints
/// the median and 90th-percentile frame time (update plus draw plus present), the draw calls
/// per frame and the bytes allocated per frame.
/// </summary>
public sealed class RenderBenchmark : IWindowVariants
{
    public string Name => "render";

    public void Run()
    {
        if (WindowTiming.NoDisplay()) return;
        WindowVariants.Run(this, "high");
        WindowVariants.Run(this, "low");
    }

    public void RunVariant(string variant)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        // Declared before the window, so it is disposed after it: using variables are released in
        // reverse order.
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720 });
        using var window = WindowTiming.Open(runtime, variant);
        // Open has already printed the reason and released the window, so there is nothing left to
        // report here.
        if (window is null) return;
        Build(runtime);
        // At 1/60 s a frame, this is 2 s of game time to warm up and 10 s measured.
        WindowTiming.Measure($"boxes, quality {variant}", window, runtime, 120, 600);
    }

    private static void Build(Runtime runtime)
    {
        // The entities below are created without naming a runtime, so this one must be current
        // before the first of them.
        runtime.MakeCurrent();
        var cam = new Entity("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, -26);
        cam.Transform.EulerAngles = new Vector3(14, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 55;
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        new Entity("Atmosphere").AddComponent<Atmosphere>();

        // The fixed seed gives both qualities the same boxes. Adding, removing or reordering a
        // draw from it changes all later boxes, and so the figures.
        var rng = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var box = new Entity($"Box {i}");
            // A grid of 25 columns and 20 rows: x runs from -26.4 to 26.4 and z from -4 to 43.5.
            // Box 26 is column 1 of row 1, at x -24.2, z -1.5.
            box.Transform.Position = new Vector3(((i % 25) - 12) * 2.2f, (float)rng.NextDouble() * 3f, ((i / 25) * 2.5f) - 4f);
            box.Transform.EulerAngles = new Vector3(0, rng.Next(0, 90), 0);
            box.Transform.LocalScale = new Vector3(1.2f, 0.6f + ((float)rng.NextDouble() * 1.5f), 1.2f);
            var r = box.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cube;
            r.Static = true;
            r.Color = new Color(0.5f + ((float)rng.NextDouble() * 0.4f), 0.5f, 0.45f);
        }

        for (var i = 0; i < 20; i++)
        {
            var c = Character.Build($"Character {i}");
            // Two rows of ten, x from -13.5 to 13.5, at z 0 and 4.
            c.Transform.Position = new Vector3(((i % 10) - 4.5f) * 3f, 0, (i / 10) * 4f);
            c.Transform.EulerAngles = new Vector3(0, i * 37, 0);
        }

        var canvas = new Entity("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 50; i++)
        {
            var t = new Entity($"Text {i}");
            t.Transform.SetParent(canvas.Transform);
            var rt = t.AddComponent<RectTransform>();
            // Equal anchors fix the size to SizeDelta, and with the pivot also at zero the
            // position below is that of the text's own zero corner.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            // Five columns by ten rows. The last text starts at (1020, 614) and ends at (1260,
            // 654), so at one unit a pixel all 50 stay inside 1280 × 720 and none escapes drawing.
            rt.AnchoredPosition = new Vector2(20 + ((i % 5) * 250), 20 + ((i / 5) * 66));
            rt.SizeDelta = new Vector2(240, 40);
            var text = t.AddComponent<Text>();
            text.Value = $"Label {i}: Emberpath";
            text.FontSize = 22;
            text.Shadow = i % 2 == 0;
        }
    }

    /// <summary>A humanoid rig of 20 bones whose arms and legs swing every frame.</summary>
    private sealed class Character : Component
    {
        /// <summary>
        /// Filled by Build as arm, leg, arm, leg, so arms have even indices and legs odd ones;
        /// Update relies on that order.
        /// </summary>
        private readonly List<Transform> _limbs = [];
        private float _t;

        /// <summary>
        /// Builds the bones from the hips outwards, each hung on the Transform the previous Bone
        /// call returned. Six along the trunk and eight on each side make 22 below the root.
        /// </summary>
        public static Entity Build(string name)
        {
            var root = new Entity(name);
            var sk = root.AddComponent<SkeletonRenderer>();
            sk.Color = new Color(0.9f, 0.5f, 0.25f);
            sk.Radius = 0.08f;
            var ch = root.AddComponent<Character>();
            var hips = Bone(root.Transform, "Hips", new Vector3(0, 1, 0));
            var spine = Bone(hips, "Spine", new Vector3(0, 0.2f, 0));
            var chest = Bone(spine, "Chest", new Vector3(0, 0.25f, 0));
            var neck = Bone(chest, "Neck", new Vector3(0, 0.2f, 0));
            Bone(Bone(neck, "Head", new Vector3(0, 0.1f, 0)), "HeadTop", new Vector3(0, 0.2f, 0));
            // The side is the sign of x, so one body builds both halves as mirror images.
            foreach (var side in new[] { -1f, 1f })
            {
                var sh = Bone(chest, "Shoulder", new Vector3(side * 0.1f, 0.15f, 0));
                var arm = Bone(sh, "UpperArm", new Vector3(side * 0.12f, 0, 0));
                ch._limbs.Add(arm);
                Bone(Bone(arm, "LowerArm", new Vector3(0, -0.27f, 0)), "Hand", new Vector3(0, -0.25f, 0));
                var leg = Bone(hips, "UpperLeg", new Vector3(side * 0.1f, -0.05f, 0));
                ch._limbs.Add(leg);
                Bone(Bone(Bone(leg, "LowerLeg", new Vector3(0, -0.45f, 0)), "Foot", new Vector3(0, -0.45f, 0)), "Toes", new Vector3(0, -0.05f, 0.15f));
            }

            return root;
        }

        /// <summary>
        /// Adds one joint at an offset from its parent and returns its Transform, which lets calls
        /// nest into a chain: the innermost call is the bone nearest the hips.
        /// </summary>
        private static Transform Bone(Transform parent, string name, Vector3 at)
        {
            var e = new Entity(name);
            // Keeping the world position would be pointless, as the local position is set next;
            // that offset must follow the parenting to be measured from the parent.
            e.Transform.SetParent(parent, worldPositionStays: false);
            e.Transform.LocalPosition = at;
            return e.Transform;
        }

        protected internal override void Update()
        {
            // Four radians a second, so a full swing takes about 1.57 s.
            _t += Time.DeltaTime * 4f;
            for (var i = 0; i < _limbs.Count; i++)
            {
                // Arms run forward in phase and legs backward, and the index shifts each limb, so
                // the four differ. The swing peaks at 0.6 rad, about 34 degrees; at _t = 0 limb 0
                // is at 0 and limb 1 at sin(1) × 0.6 = 0.50 rad.
                var phase = (i & 1) == 0 ? _t : -_t;
                _limbs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase + i) * 0.6f);
            }
        }
    }
}

/// <summary>Opens the benchmark window and times its frames.</summary>
internal static class WindowTiming
{
    /// <summary>
    /// True means the caller should stop; the reason has then been printed.
    /// </summary>
    public static bool NoDisplay()
    {
        var why = RaylibWindow.WhyNoDisplay();
        if (why is not null) Console.WriteLine($"skipped: {why}");
        return why is not null;
    }

    /// <summary>A 1280 × 720 window without a frame-rate limit at the given quality, or null (said why).</summary>
    public static RaylibWindow? Open(Runtime runtime, string quality)
    {
        var window = new RaylibWindow { TargetFrameRate = 0, Quality = quality };
        // On success the caller owns the window and must dispose it; on failure it is disposed
        // below.
        if (window.TryOpen(new HostOptions { Width = 1280, Height = 720 }, runtime, out var error)) return window;
        Console.WriteLine($"skipped: {error}");
        window.Dispose();
        return null;
    }

    /// <summary>
    /// Runs `warmup` frames, then times `measured` frames of update, draw and present (the game's
    /// clock steps 1/60 s each frame, so every variant shows the same moments), and prints one
    /// line starting with `label` and holding "median X ms".
    /// </summary>
    public static double Measure(string label, RaylibWindow window, Runtime runtime, int warmup, int measured)
    {
        // Allocated before the counters are first read, so these arrays do not count as frame
        // allocation.
        var times = new double[measured];
        var update = new double[measured];
        var submit = new double[measured];
        var present = new double[measured];
        long allocated = 0, drawAllocated = 0, drawAllocating = 0;
        var cpu = TimeSpan.Zero;
        for (var i = 0; i < warmup + measured; i++)
        {
            // The baselines are taken once, just before the first measured frame. The allocation
            // counter is read last, which keeps the Process object out of it; after the loop it is
            // read first for the same reason.
            if (i == warmup)
            {
                cpu = Process.GetCurrentProcess().TotalProcessorTime;
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }

            var t0 = Stopwatch.GetTimestamp();
            // Counted in the update time together with the runtime's frame, since t1 is taken
            // after both.
            window.BeginFrame(runtime);
            runtime.Frame(1 / 60.0);
            var t1 = Stopwatch.GetTimestamp();
            var before = GC.GetAllocatedBytesForCurrentThread();
            window.Render(runtime);
            // Warm-up frames are updated and drawn in full but leave no figures.
            if (i < warmup) continue;
            var drawn = GC.GetAllocatedBytesForCurrentThread() - before;
            drawAllocated += drawn;
            if (drawn > 0) drawAllocating++;
            times[i - warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            update[i - warmup] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            // Draw and swap times are the window's own readings, so with the update they need not
            // add up to the whole frame.
            submit[i - warmup] = window.LastSubmitSeconds * 1000;
            present[i - warmup] = window.LastPresentSeconds * 1000;
        }

        // Until here the variable held the counter's starting value; from now on it is the
        // difference. It covers this thread only, unlike the CPU time below, which sums all
        // threads and can exceed the frame time.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / measured;
        var median = Median(times);
        // Valid only after Median has sorted times in place. With 600 frames it reads index 540.
        var p90 = times[measured * 9 / 10];
        // Read once after the loop, so the counts printed are not averages over the measured
        // frames.
        var s = window.Stats;
        Console.WriteLine($"{label} [{window.ResolvedQuality.ToString().ToLowerInvariant()} on {window.GraphicsRenderer}]: median {median:0.00} ms ({1000 / median:0} fps), p90 {p90:0.00} ms " +
                          $"(medians: update {Median(update):0.00}, draw {Median(submit):0.00}, swap {Median(present):0.00} ms; CPU of all threads {cpuMs:0.00} ms/frame); " +
                          $"draw calls/frame {s.DrawCalls} (static chunks {s.StaticDraws}, meshes {s.MeshDraws}, skeleton chunks {s.SkeletonDraws}, shadow pass {s.ShadowDraws}; culled {s.Culled}; triangles {s.Triangles}, in the shadow pass {s.ShadowTriangles}, of characters {s.CharacterTriangles}) + {s.UiElements} UI elements; " +
                          $"allocated {allocated / (double)measured:0.#} B/frame (drawing {drawAllocated / (double)measured:0.#}, in {drawAllocating} of the {measured} frames)");
        return median;
    }

    /// <summary>
    /// Sorts the caller's array, so the frame order is lost, and takes the upper middle value for
    /// an even count: index 300 of 600. An empty array throws, so Measure needs at least one
    /// measured frame.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
