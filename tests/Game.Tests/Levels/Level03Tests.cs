using Engine.Core;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level03Tests
{
    [Fact]
    public void Walkthrough_TurnsTheCorner_CrossesTheStones_AndReachesTheFlag()
    {
        var script = Walkthroughs.Script("Level03");
        using var g = new TestGame(input: script);
        g.Load("Level03");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        g.Frame(340);
        Assert.Equal(3.5f, player.Transform.Position.Y, 1); // on the ledge
        g.Frame(300);
        Assert.Equal(180f, motor.Angle);                    // round the corner
        g.Frame(600);
        Assert.True(motor.IsAlive, "no stone was missed");
        Assert.True(player.Transform.Position.Z < -42.5f, $"at the flag (z = {player.Transform.Position.Z})");
        Assert.True(win.ActiveSelf);
    }
}
