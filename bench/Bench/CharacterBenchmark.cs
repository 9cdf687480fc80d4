/*
 * Opens a real window and alternates two looks of the same 20 characters, timing whole frames from
 * parameter writes to rendering. Build dresses each character with both renderers, Show enables
 * one set and disables the other, and Drive feeds the animators the same script whichever look is
 * on. Without a display or a window it prints the reason and returns. The main loop sorts each
 * counted frame into the list of the look that was visible.
 */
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
/// at 1280 × 720 (run under xvfb-run on a machine without a screen), drawn in turns as the rig's
/// stick figures and modelled (pieces on the bones, outline hull, the hero's scarf). The look
/// switches every 20 frames in one window, so both see the same machine load on a shared machine;
/// the 4 frames after each switch are not counted. Prints each look's median and 90th-percentile
/// frame (update, animation, late update, draw, present) and the bytes allocated per frame.
/// </summary>
public sealed class CharacterBenchmark : IBenchmark
{
    public string Name => "characters";

    /// <summary>
    /// The warm-up is 6 stretches and the measurement 120, so 60 for each look. With 4 of every 20
    /// frames dropped, each look gets 60 * 16 = 960 samples. Keep both lengths multiples of 2 *
    /// Stretch, or the looks get unequal shares.
    /// </summary>
    private const int Warmup = 120;
    private const int Measured = 2400;
    private const int Stretch = 20;
    private const int Settle = 4;

    public void Run()
    {
        var why = RaylibWindow.WhyNoDisplay();
        if (why is not null)
        {
            Console.WriteLine($"skipped: {why}");
            return;
        }

        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720 });
        new Game.GameModule().Install(runtime);
        using var window = new RaylibWindow { TargetFrameRate = 0 };
        if (!window.TryOpen(new HostOptions { Width = 1280, Height = 720 }, runtime, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }

        var characters = Build(runtime);
        // Index 0 holds the stick figures, 1 the modelled look. The capacity is more than either
        // list receives, so they don't grow, and so don't allocate, while bytes are counted.
        var times = new[] { new List<double>(Measured), new List<double>(Measured) };
        var calls = new int[2];
        var sw = new Stopwatch();
        long allocated = 0;
        for (var i = 0; i < Warmup + Measured; i++)
        {
            // Odd stretches are modelled: frame 130 is in stretch 6 and shows stick figures, frame
            // 150 is in stretch 7 and shows models.
            var modelled = (i / Stretch) % 2 == 1;
            if (i % Stretch == 0) Show(characters, modelled);
            // Read after Show and before the first measured frame, so warm-up allocations stay
            // out.
            if (i == Warmup) allocated = GC.GetAllocatedBytesForCurrentThread();
            // Restarted after Show, so the cost of switching is not timed directly.
            sw.Restart();
            Drive(characters, i);
            var dt = window.BeginFrame(runtime);
            runtime.Frame(dt);
            window.Render(runtime);
            var ms = sw.Elapsed.TotalMilliseconds;
            // Settling frames are left out of the times only; their bytes still count, which is
            // why the total is divided by all of Measured below.
            if (i < Warmup || i % Stretch < Settle) continue;
            times[modelled ? 1 : 0].Add(ms);
            // Overwritten each time, so the printed figure is that of the look's last counted
            // frame, not an average.
            calls[modelled ? 1 : 0] = window.Stats.DrawCalls;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var medians = new double[2];
        for (var k = 0; k < 2; k++)
        {
            times[k].Sort();
            medians[k] = times[k][times[k].Count / 2];
            Console.WriteLine($"{(k == 1 ? "modelled" : "stick figures")}: median {medians[k]:0.00} ms, p90 {times[k][times[k].Count * 9 / 10]:0.00} ms over {times[k].Count} frames; draw calls/frame {calls[k]}");
        }

        // Relative difference of the medians: 2.0 ms for sticks and 2.5 ms modelled print +25.0%.
        Console.WriteLine($"modelled against stick figures: {((medians[1] / medians[0]) - 1) * 100:+0.0;-0.0}%; allocated {allocated / (double)Measured:0.#} B/frame (both looks)");
        Console.WriteLine($"  a hero is {characters[0].Body.VertexCount} vertices, a guard {characters[1].Body.VertexCount} (twice that with the outline)");
    }

    /// <summary>
    /// Holds the components that the loop touches, so no lookup is needed per frame. Scarf is null
    /// for guards.
    /// </summary>
    private readonly record struct Dressed(Animator Animator, BodyRenderer Body, SkeletonRenderer Sticks, ScarfChain? Scarf);

    private static void Show(Dressed[] characters, bool modelled)
    {
        foreach (var c in characters)
        {
            c.Body.Enabled = modelled;
            c.Sticks.Enabled = !modelled;
            if (c.Scarf is not null) c.Scarf.Enabled = modelled;
        }
    }

    private static Dressed[] Build(Runtime runtime)
    {
        // The entities below are created without naming a runtime, so this one has to be the
        // current one first.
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
        var characters = new Dressed[20];
        for (var i = 0; i < characters.Length; i++)
        {
            var e = Entity.Instantiate(template);
            e.SetActive(false);
            // Two rows of ten, 1.6 apart and centred on x = 0, from -7.2 to 7.2; the second row
            // stands 2.5 further along z.
            e.Transform.Position = new Vector3(((i % 10) - 4.5f) * 1.6f, 0, (i / 10) * 2.5f);
            e.Transform.EulerAngles = new Vector3(0, i % 2 == 0 ? 90 : -90, 0);
            var body = e.AddComponent<BodyRenderer>();
            // Even indices are heroes and odd ones guards. The vertex report in Run relies on this
            // when it reads characters 0 and 1.
            e.AddComponent<CharacterModel>().Look = i % 2 == 0 ? CharacterLook.Hero : CharacterLook.Guard;
            var scarf = i % 2 == 0 ? e.AddComponent<ScarfChain>() : null;
            e.SetActive(true);
            var sticks = e.Transform.Find("Skeleton")!.Entity.GetComponent<SkeletonRenderer>()!;
            characters[i] = new Dressed(e.GetComponent<Animator>()!, body, sticks, scarf);
        }

        return characters;
    }

    private static void Drive(Dressed[] characters, int frame)
    {
        for (var i = 0; i < characters.Length; i++)
        {
            var a = characters[i].Animator;
            // A script of 400 frames, shifted by 37 per character. The combo at phase 320 falls in
            // the part where the Walk target is 0, which begins at 300.
            var phase = (frame + (i * 37)) % 400;
            a.SetFloat("Walk", phase < 150 ? 0.4f : phase < 300 ? 1f : 0f, 0.05f, 1f / 60f);
            a.SetBool("IsGrounded", true);
            if (phase == 320) a.SetTrigger("StartCombo");
        }
    }
}
