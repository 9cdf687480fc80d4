using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

/// <summary>
/// A fight in its steady state allocates nothing: the player's prefab swinging combo after combo
/// at an enemy in reach, with hits, sparks, trails, hit flashes and the combat log lines going to
/// a log file, as in a desktop run.
/// </summary>
public sealed class FightAllocationTests
{
    /// <summary>Counts the hits the log reports, without keeping anything.</summary>
    private sealed class HitCounter : ILogSink
    {
        public int Hits;

        public void Write(in LogEntry entry)
        {
            if (string.Equals(entry.Message, "androoni function working ", StringComparison.Ordinal)) Hits++;
        }
    }

    [Fact]
    public void AfterWarmUp_FightFrames_AllocateNothing()
    {
        var presses = new List<string>();
        for (var f = 30; f < 4000; f += 16) presses.Add($"{f} press Digit1");
        using var g = new TestGame(input: ScriptedInput.Parse(presses, "presses"));
        MotorWorld.Floor(g);
        MotorWorld.Player(g, Vector3.Zero);
        var e = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/enemy"), new Vector3(0.9f, 0f, 0f), Quaternion.Identity);
        e.GetComponent<AIController>()!.Enabled = false;
        e.GetComponent<CharacterMotor>()!.Direction = CharacterDirection.Left;
        var health = e.GetComponent<CharacterHealth>()!;
        health.Health = health.MaxHealth = 1e9f;

        // The file sink is the desktop's; the test's memory sink keeps every line, so it is out while measuring.
        g.Runtime.Log.AddFileSink(Path.Combine(g.Folder, "game.log"));
        var counter = new HitCounter();
        g.Runtime.Log.AddSink(counter);
        g.Runtime.Log.RemoveSink(g.Log);
        var errors = g.Runtime.Log.ErrorCount;

        // Warm-up: JIT, the effect pool and the trail buffers grow to what the fight needs.
        g.Frame(900);

        var hitsBefore = counter.Hits;
        var quietest = Allocations.Quietest(4, () => g.Frame(240));

        g.Runtime.Log.AddSink(g.Log);
        Assert.True(counter.Hits > hitsBefore, "hits land while measuring");
        Assert.Equal(errors, g.Runtime.Log.ErrorCount);
        Assert.Equal(0, quietest);
    }
}
