using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Platformer.Body;

namespace Bench;

/// <summary>
/// 20 characters on the characters' rig and controller, walking, running and striking, in a window
/// at 1280 × 720 (run under xvfb-run on a machine without a screen): drawn as the rig's stick
/// figures, then modelled (pieces on the bones, outline hull, the hero's scarf), in turns in one
/// process so both see the same machine load. Prints each run's median and 90th-percentile frame
/// (update, animation, late update, draw, present) and the bytes allocated per frame.
/// </summary>
public sealed class CharacterBenchmark : IBenchmark
{
    public string Name => "characters";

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

        var sticks = new List<double>();
        var bodies = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            sticks.Add(RunOnce(modelled: false));
            bodies.Add(RunOnce(modelled: true));
        }

        sticks.Sort();
        bodies.Sort();
        Console.WriteLine($"median of the runs' medians: stick figures {sticks[1]:0.00} ms, modelled {bodies[1]:0.00} ms ({((bodies[1] / sticks[1]) - 1) * 100:+0;-0}%)");
    }

    private static double RunOnce(bool modelled)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720 });
        new Game.GameModule().Install(runtime);
        using var window = new RaylibWindow { TargetFrameRate = 0 };
        if (!window.TryOpen(new HostOptions { Width = 1280, Height = 720 }, runtime, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return double.NaN;
        }

        var animators = Build(runtime, modelled);
        var times = new double[Measured];
        var sw = new Stopwatch();
        long allocated = 0;
        for (var i = 0; i < Warmup + Measured; i++)
        {
            if (i == Warmup) allocated = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Drive(animators, i);
            var dt = window.BeginFrame(runtime);
            runtime.Frame(dt);
            window.Render(runtime);
            if (i >= Warmup) times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        var median = times[Measured / 2];
        var s = window.Stats;
        Console.WriteLine($"{(modelled ? "modelled" : "stick figures")}: median {median:0.00} ms, p90 {times[Measured * 9 / 10]:0.00} ms; " +
                          $"draw calls/frame {s.DrawCalls} (character chunks {s.SkeletonDraws}, shadow pass {s.ShadowDraws}); allocated {allocated / (double)Measured:0.#} B/frame");
        return median;
    }

    private static Animator[] Build(Runtime runtime, bool modelled)
    {
        runtime.MakeCurrent();
        var cam = new Entity("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2.2f, -14);
        cam.Transform.EulerAngles = new Vector3(5, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 50;
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);
        sun.AddComponent<Light>().Shadows = true;
        new Entity("Atmosphere").AddComponent<Atmosphere>();
        var ground = new Entity("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 2);
        ground.Transform.LocalScale = new Vector3(40, 1, 8);
        var r = ground.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.Static = true;

        var template = runtime.Content.LoadPrefabTemplate("prefabs/rig/humanoid");
        var animators = new Animator[20];
        for (var i = 0; i < animators.Length; i++)
        {
            var e = Entity.Instantiate(template);
            e.SetActive(false);
            e.Transform.Position = new Vector3(((i % 10) - 4.5f) * 1.6f, 0, (i / 10) * 2.5f);
            e.Transform.EulerAngles = new Vector3(0, i % 2 == 0 ? 90 : -90, 0);
            if (modelled)
            {
                e.AddComponent<BodyRenderer>();
                e.AddComponent<CharacterModel>().Look = i % 2 == 0 ? CharacterLook.Hero : CharacterLook.Guard;
                if (i % 2 == 0) e.AddComponent<ScarfChain>();
            }

            e.SetActive(true);
            animators[i] = e.GetComponent<Animator>()!;
            if (modelled && i < 2) Console.WriteLine($"  {(i == 0 ? "hero" : "guard")}: {e.GetComponent<BodyRenderer>()!.VertexCount} vertices (twice that with the outline)");
        }

        return animators;
    }

    private static void Drive(Animator[] animators, int frame)
    {
        for (var i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            var phase = (frame + (i * 37)) % 400;
            a.SetFloat("Walk", phase < 150 ? 0.4f : phase < 300 ? 1f : 0f, 0.05f, 1f / 60f);
            a.SetBool("IsGrounded", true);
            if (phase == 320) a.SetTrigger("StartCombo");
        }
    }
}
