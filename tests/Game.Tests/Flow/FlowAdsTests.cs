/*
 * Checks which steps of the level flow ask for an interstitial: each entry in Moments does, Next
 * does not. Every test notes how many ads the harness's network has shown, makes one call and
 * compares.
 */
using Game.Game;
using Game.Tests.Ads;

namespace Game.Tests.Flow;

public sealed class FlowAdsTests
{
    /// <summary>
    /// The flag tells whether the step also logs "Calling Ads Interstitial".
    /// </summary>
    public static TheoryData<string, bool> Moments => new()
    {
        { nameof(GamePlayManager.LevelComplete), true },
        { nameof(GamePlayManager.LevelFailed), false },
        { nameof(GamePlayManager.RetryClick), false },
        { nameof(GamePlayManager.BackToHome), false },
        { nameof(MainMenuManager.PlayButton), true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void WithAnAdManager_TheFlowShowsAnInterstitial(string moment, bool logs)
    {
        using var h = new AdsHarness();
        h.Manager();
        h.Run(1);
        // Taken after the first frame, so an ad shown at startup is not counted.
        var shows = h.Net.Shows.Count;
        var level = h.Game.Spawn("Level").AddComponent<GamePlayManager>();
        var menu = h.Game.Spawn("Menu").AddComponent<MainMenuManager>();

        switch (moment)
        {
            case nameof(MainMenuManager.PlayButton): menu.PlayButton(); break;
            // Found by name, so each such moment must be a public GamePlayManager method without
            // parameters or overloads.
            default: typeof(GamePlayManager).GetMethod(moment)!.Invoke(level, null); break;
        }

        // Counted at the request, before the scene load it may have asked for runs: the authored
        // levels are not what this is about.
        Assert.Equal(shows + 1, h.Net.Shows.Count);
        Assert.Equal(logs, h.Logged("Calling Ads Interstitial"));
    }

    [Fact]
    public void Next_ShowsNoAd()
    {
        using var h = new AdsHarness();
        h.Manager();
        h.Run(1);
        var shows = h.Net.Shows.Count;
        h.Game.Spawn("Level").AddComponent<GamePlayManager>().NextClick();
        Assert.Equal(shows, h.Net.Shows.Count);
    }
}
