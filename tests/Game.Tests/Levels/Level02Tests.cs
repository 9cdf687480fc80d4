using Engine.Core;
using Engine.Input;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level02Tests
{
    [Fact]
    public void Walkthrough_ReachesTheFlag_AndTheWinPanelFollows()
    {
        var script = Walkthroughs.Script("Level02");
        using var g = new TestGame(input: script);
        g.Load("Level02");
        var player = Entity.FindWithTag("Player")!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        var coins = GlobalValues.Coins;
        g.Frame(1160);
        Assert.Equal(6.5f, player.Transform.Position.Y, 1); // up the tall step
        var guard = Entity.Find("Enemies/Guard")!.GetComponent<CharacterMotor>()!;

        // The slide runs at walking speed: the home stretch is reached about a second later than at the slide's old pace.
        g.Frame(460);
        Assert.False(guard.IsAlive, "the guard on the home stretch falls to the combo");
        Assert.True(player.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.True(player.Transform.Position.X > 100.5f, $"at the flag, where the win takes the controls (x = {player.Transform.Position.X})");
        Assert.True(win.ActiveSelf);
        Assert.Equal(coins + 50, GlobalValues.Coins);
    }

    [Fact]
    public void FallingOnTheSpikes_Kills_ShowsTheLosePanel_AndTheLevelStartsOver()
    {
        using var g = new TestGame(input: ScriptedInput.Parse(["1 hold Right", "112 press Space", "236 press Space"], "spikes"));
        g.Load("Level02");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var lose = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Lose")!.Entity;
        var frames = 0;
        while (motor.IsAlive && frames++ < 600) g.Frame();
        Assert.False(motor.IsAlive, "the spikes kill");
        Assert.InRange(player.Transform.Position.X, 28f, 31f);
        g.Frame(125);
        Assert.True(lose.ActiveSelf);
        Assert.Equal(9, player.Layer);
        g.Frame(200); // five seconds after the death the level starts over
        Assert.True(player.IsDestroyed);
        var again = Entity.FindWithTag("Player")!;
        Assert.True(again.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.Equal("Level02", SceneManager.ActiveSceneName);
    }
}
