using System.Text.Json;
using Tests.Shared;

namespace Engine.Tests.Physics;

/// <summary>
/// Headless runs repeat bit for bit across processes, not only within one: 40 crates and balls
/// tumbling into a bin, where every contact's solve order matters, give the same trace in
/// separate runs of the real executable.
/// </summary>
public sealed class PileRepeatTests
{
    private const int Frames = 600;

    [Fact]
    public async Task PileOfFortyBodies_GivesTheSameTraceInEveryProcess()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-pile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var traces = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(() => Trace(Path.Combine(folder, $"run{i}")))));
            for (var run = 1; run < traces.Length; run++)
            {
                Assert.Equal(traces[0].Length, traces[run].Length);
                for (var i = 0; i < traces[0].Length; i++)
                {
                    Assert.True(traces[0][i] == traces[run][i], $"run {run + 1} differs from run 1 at frame {i + 1}");
                }
            }

            // The bodies did meet: they came to rest in the bin, many on top of others.
            using var last = JsonDocument.Parse(traces[0][^1]);
            var bodies = last.RootElement.GetProperty("entities").EnumerateObject().Select(e => e.Value.GetProperty("position")).ToList();
            Assert.Equal(40, bodies.Count);
            Assert.All(bodies, p => Assert.InRange(p[1].GetDouble(), 0.1, 3.0));
            Assert.True(bodies.Count(p => p[1].GetDouble() > 0.9) >= 10, "the bodies ended in a pile");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Trace(string folder)
    {
        Directory.CreateDirectory(folder);
        var trace = Path.Combine(folder, "trace.jsonl");
        GameProcess.Run(folder, "--headless", "--scene", "tests/physics-pile", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", trace, "--prefs", Path.Combine(folder, "prefs.json"));
        var lines = File.ReadAllLines(trace);
        Assert.Equal(Frames, lines.Length);
        return lines;
    }
}
