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
/// texts, with fog and a sky. Prints the median and 90th-percentile frame time (update plus
/// draw plus present), the draw calls per frame and the bytes allocated per frame.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    private const int Warmup = 120;
    private const int Measured = 600;

    public void Run()
    {
        var why = RaylibWindow.WhyNoDisplay();
        if (why is not null)
        {
            Console.WriteLine($"skipped: {why}");
            return;
        }

        // The window's own settings, then without multisampling and shadows (the cheapest look).
        RunOnce(msaa: true, shadows: true);
        RunOnce(msaa: false, shadows: false);
    }

    private static void RunOnce(bool msaa, bool shadows)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720 });
        using var window = new RaylibWindow { TargetFrameRate = 0, Multisample = msaa };
        if (!window.TryOpen(new HostOptions { Width = 1280, Height = 720 }, runtime, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }

        Build(runtime, shadows);
        var times = new double[Measured];
        var sw = new Stopwatch();
        long allocated = 0;
        for (var i = 0; i < Warmup + Measured; i++)
        {
            if (i == Warmup) allocated = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            var dt = window.BeginFrame(runtime);
            runtime.Frame(dt);
            window.Render(runtime);
            if (i >= Warmup) times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        var median = times[Measured / 2];
        var p90 = times[Measured * 9 / 10];
        var s = window.Stats;
        Console.WriteLine($"msaa {(msaa ? "4x" : "off")}, shadows {(shadows ? "on" : "off")}: median {median:0.00} ms ({1000 / median:0} fps), p90 {p90:0.00} ms; " +
                          $"draw calls/frame {s.DrawCalls} (static batches {s.StaticDraws}, meshes {s.MeshDraws}, skeleton chunks {s.SkeletonDraws}, shadow pass {s.ShadowDraws}) + {s.UiElements} UI elements; " +
                          $"allocated {allocated / (double)Measured:0.#} B/frame");
    }

    private static void Build(Runtime runtime, bool shadows)
    {
        runtime.MakeCurrent();
        var cam = new Entity("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, -26);
        cam.Transform.EulerAngles = new Vector3(14, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 55;
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>().Shadows = shadows;
        new Entity("Atmosphere").AddComponent<Atmosphere>();

        var rng = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var box = new Entity($"Box {i}");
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
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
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
        private readonly List<Transform> _limbs = [];
        private float _t;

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

        private static Transform Bone(Transform parent, string name, Vector3 at)
        {
            var e = new Entity(name);
            e.Transform.SetParent(parent, worldPositionStays: false);
            e.Transform.LocalPosition = at;
            return e.Transform;
        }

        protected internal override void Update()
        {
            _t += Time.DeltaTime * 4f;
            for (var i = 0; i < _limbs.Count; i++)
            {
                var phase = (i & 1) == 0 ? _t : -_t;
                _limbs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase + i) * 0.6f);
            }
        }
    }
}
