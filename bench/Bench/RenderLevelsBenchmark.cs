using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The real levels in a 1280 × 720 window (under xvfb-run here), each in its own process: the
/// floor (a bare clear and swap of the same window, without multisampling), every level at the
/// auto quality while the player follows its walkthrough, Level01 at each quality, and Level01 with 30
/// copies of its static geometry placed out of sight. Prints each frame and the ratios: each
/// level against the floor, the copies against Level01.
/// </summary>
public sealed partial class RenderLevelsBenchmark : IWindowVariants
{
    public string Name => "render-levels";

    private const int Warmup = 120;
    private const int Measured = 600;
    private const int Copies = 30;
    private const int PreRoll = 1080;

    public void Run()
    {
        if (WindowTiming.NoDisplay()) return;
        var floor = Median("floor");
        var levels = new List<(string Name, double Ms)>();
        for (var i = 1; i <= 10; i++)
        {
            var name = $"Level{i:00}";
            levels.Add((name, Median(name)));
        }

        foreach (var q in new[] { "low", "medium", "high" }) Median($"Level01@{q}");
        var copies = Median("Level01x30");

        Console.WriteLine($"floor (clear and swap, no multisampling): {floor:0.00} ms");
        foreach (var (name, ms) in levels) Console.WriteLine($"{name}: {ms:0.00} ms = {ms / floor:0.00}x the floor (target <= 4.5x)");
        var level01 = levels[0].Ms;
        Console.WriteLine($"Level01 with {Copies}x its static geometry out of sight: {copies:0.00} ms = {copies / level01:0.00}x Level01 (target <= 1.2x)");
    }

    private double Median(string variant)
    {
        var lines = new List<string>();
        var writer = Console.Out;
        using var capture = new StringWriter();
        Console.SetOut(capture);
        try
        {
            WindowVariants.Run(this, variant);
        }
        finally
        {
            Console.SetOut(writer);
        }

        var text = capture.ToString();
        Console.Write(text);
        var m = MedianPattern().Match(text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    [GeneratedRegex(@"median ([0-9.]+) ms")]
    private static partial Regex MedianPattern();

    public void RunVariant(string variant)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var scene = variant;
        var quality = QualitySetting.Auto;
        var at = variant.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            scene = variant[..at];
            quality = variant[(at + 1)..];
        }

        var copies = scene.EndsWith("x30", StringComparison.Ordinal);
        if (copies) scene = scene[..^3];

        // The level's own walkthrough (the one its tests play), so the frames are a player's way through it.
        var walk = Path.Combine(content, "..", "tests", "Game.Tests", "Levels", scene.ToLowerInvariant() + "-walkthrough.txt");
        IInputSource input = File.Exists(walk) ? ScriptedInput.Load(walk) : new RunAndJump();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ScreenWidth = 1280, ScreenHeight = 720, Deterministic = true, InputSource = input });
        new Game.GameModule().Install(runtime);
        using var window = WindowTiming.Open(runtime, quality);
        if (window is null) return;
        if (scene != "floor")
        {
            runtime.Scenes.LoadNow(scene);

            // Past the first contacts, the JIT's tiers and the effect pools, as the headless frame benchmark does.
            for (var i = 0; i < PreRoll; i++) runtime.Frame(1 / 60.0);
            if (copies) CopyStaticGeometry(runtime);
        }

        WindowTiming.Measure(variant, window, runtime, Warmup, Measured);
    }

    /// <summary>Every static renderer again, `Copies` times, each copy far along +x out of the camera's and the light's view.</summary>
    private static void CopyStaticGeometry(Runtime runtime)
    {
        runtime.MakeCurrent();
        var originals = new List<MeshRenderer>();
        foreach (var r in runtime.GetSystem<RenderSystem>()!.Renderers)
        {
            if (r.Static && r.IsActiveAndEnabled) originals.Add(r);
        }

        var root = new Entity("Copies");
        for (var k = 1; k <= Copies; k++)
        {
            var shift = new Vector3(600f * k, 0, 0);
            foreach (var r in originals)
            {
                if (!Matrix4x4.Decompose(r.Transform.LocalToWorldMatrix, out var scale, out var rotation, out var position)) continue;
                var e = new Entity(r.Entity.Name);
                e.Transform.SetParent(root.Transform);
                e.Transform.Position = position + shift;
                e.Transform.Rotation = rotation;
                e.Transform.LocalScale = scale;
                var copy = e.AddComponent<MeshRenderer>();
                copy.Shape = r.Shape;
                copy.Mesh = r.Mesh;
                copy.SetMaterial(r.Material);
                copy.Color = r.Color;
                copy.Static = true;
            }
        }

        Console.Error.WriteLine($"copied {originals.Count} static renderers {Copies} times");
    }

    private sealed class RunAndJump : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            input.SetKey(Key.Right, true);
            if (frame % 90 == 0) input.TapKey(Key.Space);
        }
    }
}
