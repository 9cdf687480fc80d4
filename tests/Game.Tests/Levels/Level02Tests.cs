using Engine.Core;
using Engine.Input;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level02Tests
{
    [Fact]
    public void Walkthrough_ReachesTheFlag_AndTheWinPanelFollows()
    {
        var script = ScriptedInput.Load(Path.Combine(AppContext.BaseDirectory, "Levels", "level02-walkthrough.txt"));
        using var g = new TestGame(input: script);
        g.Load("Level02");
        var player = Entity.FindWithTag("Player")!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        var coins = GlobalValues.Coins;
        g.Frame(1160);
        Assert.Equal(6.5f, player.Transform.Position.Y, 1); // up the tall step
        g.Frame(400);
        Assert.True(player.Transform.Position.X > 102f, $"past the flag (x = {player.Transform.Position.X})");
        Assert.True(win.ActiveSelf);
        Assert.Equal(coins + 50, GlobalValues.Coins);
    }
}
