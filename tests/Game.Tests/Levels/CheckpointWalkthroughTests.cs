using System.Globalization;
using Engine.Core;
using Engine.Input;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>A way through Level03 that walks into the river after the first checkpoint, comes back at its lantern and finishes from there.</summary>
public sealed class CheckpointWalkthroughTests
{
    [Fact]
    public void AFallAfterTheFirstCheckpoint_ComesBackAtItsLantern_AndTheLevelStillFinishes()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Levels", "level03-checkpoint-walkthrough.txt");
        using var g = new TestGame(input: ScriptedInput.Load(file));
        g.Load("Level03");
        var last = File.ReadLines(file).Where(l => l.Length > 0 && char.IsDigit(l[0])).Max(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture));
        var player = Entity.FindWithTag("Player")!;
        var deaths = 0;
        var wasAlive = true;
        var checkpoint = CheckPointManager.Instance!.checkPointPositions[0];
        System.Numerics.Vector3? cameBack = null;
        for (var frame = 0; frame < last + 150; frame++)
        {
            g.Frame();
            var current = Entity.FindWithTag("Player");
            var alive = current?.GetComponent<CharacterMotor>()?.IsAlive == true;
            if (wasAlive && !alive)
            {
                deaths++;
                Assert.Equal(0, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1)); // died past the first lantern only
            }

            if (!wasAlive && alive) cameBack = current!.Transform.Position;
            wasAlive = alive;
            player = current ?? player;
        }

        Assert.Equal(1, deaths);
        Assert.NotNull(cameBack);
        Assert.InRange(cameBack!.Value.X, checkpoint.X - 0.5f, checkpoint.X + 0.5f);
        Assert.True(player.GetComponent<CharacterMotor>()!.IsAlive, "alive at the flag");
        // The level was loaded again for the comeback: its win panel is the new one.
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        Assert.True(win.ActiveSelf, "the win panel shows");
        Assert.Equal(CheckPointManager.Instance!.checkPointPositions.Count - 1, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1));
    }
}
