using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Game.Game;

/// <summary>The main menu's buttons: play the stored level, the settings pop-up and the two store links.</summary>
public sealed class MainMenuManager : Component
{
    public Entity? SettingPopUp;

    /// <summary>The level select: one button per level, those reached open.</summary>
    public Entity? LevelSelectPopUp;

    /// <summary>The rate-us button; hidden while the settings give it no web address.</summary>
    public Entity? RateUsButton;

    /// <summary>The more-games button; hidden while the settings give it no web address.</summary>
    public Entity? MoreGamesButton;

    protected override void Start()
    {
        var settings = PlatformServices.Of(Runtime).Settings;
        ShowFor(RateUsButton, settings.RateUsUrl);
        ShowFor(MoreGamesButton, settings.MoreGamesUrl);
    }

    private static void ShowFor(Entity? button, string url)
    {
        if (button.IsAlive() && !ExternalLinks.IsWebAddress(url, out _)) button.SetActive(false);
    }

    public void PlayButton()
    {
        if (AdmobAdsManager.Instance is { } ads)
        {
            Debug.Log("Calling Ads Interstitial");
            ads.ShowInterstitial();
        }

        // A stored value outside the levels (2 to 11) would load the launch scene, the menu or
        // nothing at all; it starts the first level instead.
        SceneManager.LoadScene(GamePlayManager.StoredLevel());
    }

    /// <summary>The level select's choice (a build index, one already reached): it becomes the stored level and is played.</summary>
    public void PlayLevel(int buildIndex)
    {
        if (!GamePlayManager.IsLevel(buildIndex) || buildIndex > GamePlayManager.HighestReached()) return;
        GlobalValues.LevelValue = buildIndex;
        PlayButton();
    }

    /// <summary>Opens the level select with the focus on the level Play would start.</summary>
    public void LevelSelectButton()
    {
        if (!LevelSelectPopUp.IsAlive()) return;
        LevelSelectPopUp.SetActive(true);
        var current = GlobalValues.LevelValue;
        var t = LevelSelectPopUp.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Entity;
            if (child.GetComponent<LevelButton>() is { IsOpen: true } level && level.Level == current &&
                child.GetComponent<Engine.UI.Button>() is { } button)
            {
                Runtime.GetSystem<Engine.UI.UiSystem>()?.Focus(button);
            }
        }
    }

    public void SettingButton()
    {
        if (SettingPopUp.IsAlive()) SettingPopUp.SetActive(true);
    }

    public void onRateUsClick() => ExternalLinks.Of(Runtime).Open(PlatformServices.Of(Runtime).Settings.RateUsUrl);

    public void onMoreGameClick() => ExternalLinks.Of(Runtime).Open(PlatformServices.Of(Runtime).Settings.MoreGamesUrl);
}
