using Engine.Core;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level04Tests
{
    [Fact]
    public void Walkthrough_BeatsTheGuard_ClimbsTheRises_AndReachesTheFlag()
    {
        var script = Walkthroughs.Script("Level04");
        using var g = new TestGame(input: script);
        g.Load("Level04");
        var player = Entity.FindWithTag("Player")!;
        var guard = Entity.Find("Enemies/Guard")!.GetComponent<CharacterMotor>()!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        g.Frame(450);
        Assert.False(guard.IsAlive, "the guard falls to the combo");
        g.Frame(750);
        Assert.True(player.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.Equal(5f, player.Transform.Position.Y, 1);
        Assert.True(player.Transform.Position.X > 76.5f, $"at the flag (x = {player.Transform.Position.X})");
        Assert.True(win.ActiveSelf);
    }
}
