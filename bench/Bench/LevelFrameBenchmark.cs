using System.Diagnostics;
using Engine.Input;

namespace Bench;

/// <summary>
/// A whole game frame of Level01 headless (controls, motor, physics, animation, scripting, camera,
/// UI layout) while the player runs and jumps: median time and bytes allocated per frame.
/// </summary>
public sealed class LevelFrameBenchmark : IBenchmark
{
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
        using var runtime = BenchRuntime.Create(new RunAndJump());
        runtime.Scenes.LoadNow("Level01");
        for (var i = 0; i < 1200; i++) runtime.Frame(1 / 60.0); // warm up: first contacts, JIT, the effect pool
        Console.WriteLine($"Level01, running and jumping: {FrameStats.Measure(runtime, 600)}");
    }
}
