/*
 * Runs the game host twice on the same level and compares the results. The first run plays a
 * script and writes both a recording of its input and a trace; the second takes that recording as
 * its input and writes its own trace. Final positions, saved preferences and then the whole traces
 * must match. Both runs share one temporary directory, deleted on disposal.
 */
using System.Text.Json;
using Engine.Hosting;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>A run's input recorded as it is played, then played back headless: the same run.</summary>
public sealed class RecordReplayTests : IDisposable
{
    /// <summary>
    /// A fresh Guid gives each test instance its own directory, so parallel or repeated runs do not
    /// collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "emberpath-replay-" + Guid.NewGuid().ToString("N"));

    public RecordReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Run(HostOptions o, string prefs)
    {
        o.Headless = true;
        o.ContentRoot = TestGame.ContentRoot;
        // Each run gets its own preferences file; sharing one would let the first run's coins
        // carry into the second.
        o.PreferencesFile = Path.Combine(_dir, prefs);
        o.WriteLogFile = false;
        o.Scene = "Level01";
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            Assert.Equal(GameHost.ExitOk, GameHost.Run(o, new GameModule(), null, TextWriter.Null));
        }
        finally
        {
            // Console output is process-wide, so it is restored even when the exit code assertion
            // throws.
            Console.SetOut(stdout);
        }
    }

    /// <summary>
    /// Returns the position of the first entity in the trace line whose name ends in "Player", and
    /// throws if there is none.
    /// </summary>
    private static (double X, double Y, double Z) PlayerAt(string traceLine)
    {
        using var doc = JsonDocument.Parse(traceLine);
        foreach (var e in doc.RootElement.GetProperty("entities").EnumerateObject())
        {
            if (!e.Name.EndsWith("Player", StringComparison.Ordinal)) continue;
            var p = e.Value.GetProperty("position");
            return (p[0].GetDouble(), p[1].GetDouble(), p[2].GetDouble());
        }

        throw new InvalidOperationException("no player in the trace");
    }

    [Fact]
    public void Level01_RecordedThenReplayed_EndsInTheSamePlaceWithTheSameCoins()
    {
        // The walkthrough, and the window sent to the background for a while after the flag.
        var last = Walkthroughs.LastFrame("Level01");
        var frames = last + 240;
        var played = Path.Combine(_dir, "played.txt");
        // With a last frame of 1000, the window goes away at 1060 and returns at 1120, within a
        // run of 1240 frames.
        File.WriteAllLines(played, [.. File.ReadAllLines(Walkthroughs.File("Level01")), $"{last + 60} away", $"{last + 120} back"]);
        var record = Path.Combine(_dir, "run.txt");
        var first = Path.Combine(_dir, "first.jsonl");
        var second = Path.Combine(_dir, "second.jsonl");
        Run(new HostOptions { Frames = frames, InputFile = played, RecordFile = record, TraceFile = first }, "a.json");
        Assert.Contains($"{last + 60} away", File.ReadAllLines(record));
        Run(new HostOptions { Frames = frames, InputFile = record, TraceFile = second }, "b.json");

        var a = File.ReadAllLines(first);
        var b = File.ReadAllLines(second);
        Assert.Equal(frames, a.Length);
        var (ax, ay, az) = PlayerAt(a[^1]);
        var (bx, by, bz) = PlayerAt(b[^1]);
        Assert.Equal(ax, bx, 1e-4);
        Assert.Equal(ay, by, 1e-4);
        Assert.Equal(az, bz, 1e-4);

        // Finished, with the flag's coins, in both runs; and every frame alike, not only the last.
        var coins = (File.ReadAllText(Path.Combine(_dir, "a.json")), File.ReadAllText(Path.Combine(_dir, "b.json")));
        // Guards the comparison below: two files without coins would also be equal.
        Assert.Contains("\"Coins\"", coins.Item1);
        Assert.Equal(coins.Item1, coins.Item2);
        // Samples the middle of the absence, then 30 frames after the return: time stands still,
        // then runs again.
        Assert.Contains("\"timeScale\":0,", a[last + 90], StringComparison.Ordinal);
        Assert.Contains("\"timeScale\":1,", a[last + 150], StringComparison.Ordinal);
        Assert.Equal(a, b);
    }
}
