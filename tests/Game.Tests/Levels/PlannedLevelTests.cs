using Engine.Core;
using Engine.Input;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>Levels built from pieces: each one's planned walkthrough gets the player to the flag alive.</summary>
public sealed class PlannedLevelTests
{
    [Theory]
    [InlineData("Level05")]
    [InlineData("Level06")]
    [InlineData("Level07")]
    [InlineData("Level08")]
    [InlineData("Level09")]
    [InlineData("Level10")]
    public void Walkthrough_ReachesTheFlag_WithEveryGuardBeaten(string level)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Levels", level.ToLowerInvariant() + "-walkthrough.txt");
        var script = ScriptedInput.Load(file);
        using var g = new TestGame(input: script);
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        var guards = g.Runtime.Roots.Single(r => r.Name == "Enemies").Transform;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        var release = File.ReadLines(file).Last(l => l.EndsWith("release Right", StringComparison.Ordinal));
        g.Frame(int.Parse(release.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) + 150);
        Assert.True(player.GetComponent<CharacterMotor>()!.IsAlive, "the player lives");
        Assert.True(win.ActiveSelf, "the win panel shows");
        for (var i = 0; i < guards.ChildCount; i++)
        {
            Assert.False(guards.GetChild(i).Entity.GetComponent<CharacterMotor>()!.IsAlive, guards.GetChild(i).Entity.Name);
        }
    }
}
