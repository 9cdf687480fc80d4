/*
 * Runs the shipped content in two ways: through a TestGame for the scene list, and through the
 * headless host for the trace file. The host tests go through Run, which fills in the shared
 * options, and then parse the trace as one JSON object per line. Traces and preferences go to a
 * temporary folder that is made for each test and deleted after it.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Tests.Shared;

namespace Game.Tests.Game;

/// <summary>The game's own content through the engine's scene list and headless host.</summary>
public sealed class GameContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid keeps tests from sharing traces
    /// or preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "emberpath-host-" + Guid.NewGuid().ToString("N"));

    public GameContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Fills in the content root and preferences only where the caller left them null, but forces
    /// headless mode and no log file. Returns the host's exit code, which the tests expect to be 0.
    /// </summary>
    private int Run(HostOptions o)
    {
        o.Headless = true;
        o.ContentRoot ??= TestGame.ContentRoot;
        o.PreferencesFile ??= Path.Combine(_dir, "prefs.json");
        o.WriteLogFile = false;
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            return GameHost.Run(o, new global::Game.GameModule(), null, TextWriter.Null);
        }
        finally
        {
            // Console.Out belongs to the whole process, so it has to be put back even when the
            // host throws.
            Console.SetOut(stdout);
        }
    }

    [Fact]
    public void BuildList_NumbersTheScenes_AndEveryBuildSceneLoads()
    {
        using var g = new TestGame();
        // Order matters as much as content, since the position is the build index that the game
        // stores as its level: Level01 must stay at 2.
        string[] expected = ["Launch", "MainMenu", .. Enumerable.Range(1, 10).Select(i => $"Level{i:00}"), "Ending"];
        Assert.Equal(expected, g.Runtime.Scenes.BuildList);
        for (var i = 0; i < expected.Length; i++)
        {
            g.Runtime.Scenes.LoadNow(i);
            Assert.Equal(expected[i], SceneManager.ActiveSceneName);
            Assert.Equal(i, SceneManager.ActiveSceneBuildIndex);
            // One frame in each scene also runs its components, so a scene that loads but cannot
            // run fails too.
            g.Frame();
        }
    }

    [Fact]
    public void Trace_WritesOneLinePerFrame_AdvancingExactlyOneSixtieth_AndRepeatsBitForBit()
    {
        var a = Path.Combine(_dir, "a.jsonl");
        var b = Path.Combine(_dir, "b.jsonl");
        Assert.Equal(0, Run(new HostOptions { Frames = 120, TraceFile = a, Scene = "Level01" }));
        Assert.Equal(0, Run(new HostOptions { Frames = 120, TraceFile = b, Scene = "Level01" }));

        var lines = File.ReadAllLines(a);
        Assert.Equal(120, lines.Length);
        // Compares the text itself, so a difference in the last digit of any traced number fails.
        Assert.Equal(lines, File.ReadAllLines(b));
        for (var i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var r = doc.RootElement;
            Assert.Equal(i + 1, r.GetProperty("frame").GetInt64());
            // Compared exactly, so the clock may not drift: frame 1 is 1/60 and frame 120 is 2.
            // Adding up rounded steps could miss these values in the last bits.
            Assert.Equal((i + 1) / 60.0, r.GetProperty("time").GetDouble());
            Assert.Equal((i + 1) / 60.0, r.GetProperty("realtime").GetDouble());
            Assert.Equal(1.0, r.GetProperty("timeScale").GetDouble());
            Assert.Equal("Level01", r.GetProperty("scene").GetString());
            Assert.Equal(JsonValueKind.Array, r.GetProperty("log").ValueKind);
            Assert.Equal(JsonValueKind.Object, r.GetProperty("entities").ValueKind);
        }

        // Entities with a body or a motor are traced without being asked for: the player is.
        using var last = JsonDocument.Parse(lines[^1]);
        var player = last.RootElement.GetProperty("entities").GetProperty("Player");
        Assert.Equal(8, player.GetProperty("layer").GetInt32());
        Assert.True(player.TryGetProperty("CharacterMotor", out _));
    }

    [Fact]
    public void TraceEntity_AddsTheEntityWithItsPose()
    {
        var t = Path.Combine(_dir, "t.jsonl");
        // The initializer adds the name to the options' own list. The camera is asked for by name,
        // unlike the player above, who is traced unasked.
        Assert.Equal(0, Run(new HostOptions { Frames = 2, TraceFile = t, Scene = "MainMenu", TraceEntities = { "Main Camera" } }));
        using var doc = JsonDocument.Parse(File.ReadLines(t).First());
        var e = doc.RootElement.GetProperty("entities").GetProperty("Main Camera");
        Assert.True(e.GetProperty("active").GetBoolean());
        Assert.Equal(0, e.GetProperty("layer").GetInt32());
        Assert.Equal(3, e.GetProperty("position").GetArrayLength());
        Assert.Equal(0, e.GetProperty("yaw").GetDouble());
        Assert.Equal(3, e.GetProperty("velocity").GetArrayLength());
    }
}
