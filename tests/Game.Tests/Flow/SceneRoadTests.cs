/*
 * Checks which scene follows Next, Retry, a death, Play and the launch when the stored values
 * disagree with what is being played. Each test sets a stored value or loads a scene, triggers the
 * move on a manager or by message, and runs frames so the load takes effect before it looks.
 * Levels are numbered by their place in the build list, where Launch is 0 and MainMenu 1, so
 * Level01 is 2, Level10 is 11 and Ending is 12.
 */
using Engine.Core;
using Engine.Platform;
using Game.Game;
using Game.Platformer.Combat;
using Tests.Shared;

namespace Game.Tests.Flow;

/// <summary>Where Next, Retry and a death lead after a level started directly, and what bad stored values do.</summary>
public sealed class SceneRoadTests
{
    /// <summary>
    /// Read again on each call, so [^1] is the newest event at that moment.
    /// </summary>
    private static IReadOnlyList<ProgressionRecord> Events(TestGame g) => PlatformServices.Of(g.Runtime).GameAnalytics.Events;

    [Fact]
    public void StartedWithAScene_NextAndTheEventsFollowTheLevelBeingPlayed()
    {
        using var f = new FlowGame();
        var g = f.G;
        // 2 would be Level01, while Level05 is 6. The events below must say 6, the scene that
        // runs, and Next must go to 7 and not to 3.
        GlobalValues.LevelValue = 2; // the menu's level is another one
        g.Load("Level05");
        var manager = g.Spawn("Manager").AddComponent<GamePlayManager>();
        g.Frame();
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Start, "LevelStarted", "6"), Events(g)[^1]);

        manager.DisableControlls("LevelComplete");
        g.Frame(125);
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Complete, "LevelCompleted", "6"), Events(g)[^1]);

        manager.NextClick();
        g.Frame();
        Assert.Equal(7, f.ActiveIndex);
        Assert.Equal(7, GlobalValues.LevelValue);

        // The last level leads to the ending.
        g.Load("Level10");
        g.Spawn("Manager").AddComponent<GamePlayManager>().NextClick();
        g.Frame();
        Assert.Equal("Ending", SceneManager.ActiveSceneName);
        // Ending has number 12 but is no level, so the stored level stays at 11.
        Assert.Equal(11, GlobalValues.LevelValue);
    }

    [Fact]
    public void ASceneFromAFilePath_ReloadsByItsPath_OnRetryAndAfterADeath()
    {
        using var f = new FlowGame();
        var g = f.G;
        var file = Path.Combine(g.Folder, "f1.json");
        File.WriteAllText(file, """
            {"format": 1, "entities": [
              {"name": "Level", "components": [{"type": "GamePlayManager"}]},
              {"name": "Hero", "components": [{"type": "ResetOnDeath", "Delay": 1}]}]}
            """);
        // The scene lies outside the build list and has only its path to be found by; its name
        // "f1" would not be enough to load it again.
        g.Runtime.Scenes.LoadNow(file);
        g.Frame();
        var first = g.Runtime.FindEntity("Level");

        GamePlayManager.instance!.RetryClick();
        g.Frame();
        var second = g.Runtime.FindEntity("Level");
        // A reload destroys the old entities and builds new ones, so the old Level must be dead
        // while a new one is found.
        Assert.False(first.IsAlive());
        Assert.NotNull(second);
        Assert.Equal("f1", SceneManager.ActiveSceneName);

        g.Runtime.FindEntity("Hero")!.SendMessage("Die");
        // The delay of 1 second takes 60 frames; the other two leave room for the load.
        g.Frame(62);
        Assert.False(second.IsAlive());
        Assert.NotNull(g.Runtime.FindEntity("Level"));
        Assert.False(g.Log.Contains("no scene"));
    }

    /// <summary>
    /// Playable levels run from 2 to 11. The rows are Launch, MainMenu, Ending and a number outside
    /// the list, and each must fall back to 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(-3)]
    public void AStoredLevelThatIsNoLevel_PlaysTheFirst_WithOneWarning_AndIsRepaired(int stored)
    {
        using var f = new FlowGame();
        var g = f.G;
        GlobalValues.LevelValue = stored;
        g.Spawn("Menu").AddComponent<MainMenuManager>().PlayButton();
        g.Frame(2);
        Assert.Equal(2, f.ActiveIndex);
        Assert.Equal(2, GlobalValues.LevelValue);
        Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("lvlValue", StringComparison.Ordinal));
        // The event must carry the repaired number, not the bad one that was stored.
        Assert.Equal("2", Events(g)[^1].Progression02);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AStoredCutSceneFlagOtherThanZeroOrOne_PlaysTheTitleOnce_ThenTheMenu(int stored)
    {
        using var g = new TestGame();
        GlobalValues.cutScene = stored;
        g.Load("Launch");
        for (var i = 0; i < 230; i++)
        {
            g.Frame();
            // Closes an open ad after each frame, so that none can hold up the way to the menu.
            // Without an overlay there is nothing to close.
            PlatformServices.Of(g.Runtime).Overlay?.CloseAd();
        }

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(1, GlobalValues.cutScene);
        Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cutScene", StringComparison.Ordinal));
    }
}
