using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Bench;

/// <summary>
/// A whole game frame of Level01 headless (controls, motor, physics, animation, scripting, camera,
/// UI layout): median time and bytes allocated per frame. Real play is Level01's walkthrough from
/// the first second after the load to a little past its last key, in a second game after one play
/// that warms up (JIT, class-wide caches); the other run holds Right and taps Space every 90
/// frames, which leaves the player jumping into the first step too high for it, again and again.
/// </summary>
public sealed class LevelFrameBenchmark : IBenchmark
{
    private const int SettleFrames = 60;
    private const int AfterFinish = 150;

    public string Name => "level-frame";

    private sealed class RunAndJump : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            input.SetKey(Key.Right, true);
            if (frame % 90 == 0) input.TapKey(Key.Space);
        }
    }

    public void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content/ not found");
        var walkthrough = Path.Combine(WalkthroughBenchmark.LevelsFolder(content), "level01-walkthrough.txt");
        var frames = (int)WalkthroughBenchmark.LastFrame(walkthrough) + AfterFinish - SettleFrames;
        Play(walkthrough, frames);
        Console.WriteLine($"Level01, its walkthrough ({frames} frames): {Play(walkthrough, frames)}");

        using var runtime = BenchRuntime.Create(new RunAndJump());
        runtime.Scenes.LoadNow("Level01");
        for (var i = 0; i < 1200; i++) runtime.Frame(1 / 60.0); // warm up: first contacts, JIT, the effect pool
        Console.WriteLine($"Level01, running and jumping into a step: {FrameStats.Measure(runtime, 600)}");
    }

    private static FrameStats Play(string walkthrough, int frames)
    {
        using var runtime = BenchRuntime.Create(ScriptedInput.Load(walkthrough));
        runtime.Scenes.LoadNow("Level01");
        for (var i = 0; i < SettleFrames; i++) runtime.Frame(1 / 60.0);
        var scene = runtime.Scenes.Active;
        var stats = FrameStats.Measure(runtime, frames);
        if (!ReferenceEquals(scene, runtime.Scenes.Active) || runtime.Scenes.HasPendingLoad)
            throw new InvalidOperationException("Level01 changed scene during its walkthrough; the figure would count a load");
        return stats;
    }
}
