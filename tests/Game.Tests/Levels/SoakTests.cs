using System.Globalization;
using Engine.Core;
using Engine.Input;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// Seeded random play of every build-list scene through the scripted input: runs and jumps,
/// attacks, actions, the pause key, and clicks anywhere on the screen (so the menus, panels and
/// on-screen controls get pressed as well, and the run wanders from scene to scene). Nothing may
/// end up in the error log.
/// </summary>
public sealed class SoakTests
{
    private const int Frames = 3600;

    [Theory]
    [MemberData(nameof(EveryButtonTests.BuildScenes), MemberType = typeof(EveryButtonTests))]
    public void RandomKeysAndClicks_NeverLogAnError(string scene)
    {
        var seed = 0;
        foreach (var ch in scene) seed = (seed * 31) + ch;
        using var g = new TestGame(input: ScriptedInput.Parse(Script(seed, Frames, 1280, 720), $"soak of {scene}"));
        g.Load(scene);
        for (var i = 0; i < Frames; i += 100)
        {
            g.Frame(100);
            Assert.True(!g.UnexpectedErrors().Any(), $"{scene}, seed {seed}, by frame {g.Runtime.Clock.FrameCount}:\n" + string.Join("\n", g.UnexpectedErrors()));
        }
    }

    private static readonly string[] Directions = ["Left", "Right", "Up", "Down"];

    /// <summary>A random input script: direction keys held and let go, presses of the action keys, clicks anywhere.</summary>
    public static List<string> Script(int seed, int frames, int width, int height)
    {
        var random = new Random(seed);
        var lines = new List<string>();
        for (var f = 1; f <= frames; f++)
        {
            if (random.NextDouble() < 0.08) lines.Add($"{f} {(random.Next(3) == 0 ? "release" : "hold")} {Directions[random.Next(Directions.Length)]}");
            if (random.NextDouble() < 0.05) lines.Add($"{f} press Space");
            if (random.NextDouble() < 0.04) lines.Add($"{f} press Digit1");
            if (random.NextDouble() < 0.01) lines.Add($"{f} press E");
            if (random.NextDouble() < 0.003) lines.Add($"{f} press Escape");
            if (random.NextDouble() < 0.03)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f} click {random.Next(width)} {random.Next(height)}"));
            }
        }

        return lines;
    }
}
