/*
 * Checks the static game values, which read and write through whichever game is current. Stored
 * values go to that game's preference file, while run-time flags live with the game itself. A new
 * TestGame becomes the current one, so each test creates its game before touching a value.
 */
using Engine.Core;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Game;

public sealed class GlobalValuesTests
{
    [Fact]
    public void FreshInstall_PlaysLevelSceneTwo_WithNoCoins_AndDefaultsForTheRest()
    {
        using var g = new TestGame();
        // 2 is the build index of Level01, not a second level.
        Assert.Equal(2, GlobalValues.LevelValue);
        Assert.Equal(0, GlobalValues.Coins);
        Assert.Equal(0, GlobalValues.cutScene);
        Assert.Equal(1, GlobalValues.SkinsCount);
        Assert.True(GlobalValues.CarsAvaiable);
        Assert.False(GlobalValues.ChallangeMode);
    }

    [Fact]
    public void Values_AreWrittenToTheStoreAtOnce_UnderTheirKeys()
    {
        using var g = new TestGame();
        GlobalValues.Coins += 100;
        GlobalValues.LevelValue = 5;
        GlobalValues.cutScene = 1;
        var prefs = g.Runtime.Preferences!;
        Assert.Equal(100, prefs.GetInt("Coins"));
        Assert.Equal(5, prefs.GetInt("lvlValue"));
        Assert.Equal(1, prefs.GetInt("cutScene"));

        // A new store on the same file sees them: nothing waits for a save.
        var again = new Engine.Platform.PreferenceStore(prefs.FilePath);
        // Read through a second store, so the value must already be in the file and not only in
        // the first store's memory.
        Assert.Equal(100, again.GetInt("Coins"));
    }

    [Fact]
    public void Flags_ReadAnyNonZeroAsTrue_AndStoreZeroForFalse()
    {
        using var g = new TestGame();
        g.Runtime.Preferences!.SetInt("CarsAvaiable", 5);
        Assert.True(GlobalValues.CarsAvaiable);
        GlobalValues.CarsAvaiable = false;
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, g.Runtime.Preferences.GetInt("CarsAvaiable", -1));
    }

    [Fact]
    public void RunTimeFlags_SurviveSceneLoads_AndBelongToTheirOwnGame()
    {
        using var g = new TestGame();
        GlobalValues.Cenima_View = true;
        g.Load("Level01");
        g.Load("Level02");
        Assert.True(GlobalValues.Cenima_View);

        using (var other = new TestGame())
        {
            Assert.False(GlobalValues.Cenima_View); // a separate game has its own flags
        }

        // Creating the other game made that one current, and disposing it does not hand the role
        // back, so this game has to claim it before its flag is read.
        g.Runtime.MakeCurrent();
        Assert.True(GlobalValues.Cenima_View);
    }
}
