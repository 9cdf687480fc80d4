using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>The game as a player meets it: title, menu, a level, its panels.</summary>
public sealed class GameLoopTests
{
    [Fact]
    public void TheTitleLeadsToTheMenuOnce_ThenTheMenuIsAtOnce()
    {
        using var g = new TestGame();
        g.Load("Launch");
        for (var i = 0; i < 220; i++) // the title scene runs for 3.5 s, waiting under the app-open ad until it is closed
        {
            g.Frame();
            PlatformServices.Of(g.Runtime).Overlay?.CloseAd();
        }

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(1, GlobalValues.cutScene);

        g.Load("Launch");
        g.Frame(2);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void PlayOnTheMenu_StartsTheStoredLevel_AndItsPanelsWaitHidden()
    {
        using var g = new TestGame(input: ScriptedInput.Parse(["5 move 640 400", "10 click 640 400"], "menu"));
        g.Load("MainMenu");
        g.Frame(12);
        Assert.Equal("Level01", SceneManager.ActiveSceneName);
        var ui = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform;
        foreach (var panel in new[] { "Win", "Lose", "Pause", "Fade" }) Assert.False(ui.Find(panel)!.Entity.ActiveSelf, panel);
        Assert.Equal("0", ui.Find("Coins/Count")!.Entity.GetComponent<Engine.UI.Text>()!.Value);
    }
}
