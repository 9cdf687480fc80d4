using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Game.Game;

/// <summary>
/// Runs one level from its start to the win or lose panel: the coin counter, the panels, the
/// progression events, the interstitial requests and the panel buttons (Next, Retry, Home, pause).
/// </summary>
public sealed class GamePlayManager : Component
{
    private sealed class Registry
    {
        public GamePlayManager? Instance;
    }

    public Entity? Control_Buttons;
    public Entity? FadeScreen;
    public Entity? WinPanel;
    public Entity? LosePanel;
    public Entity? PausePanel;
    public Engine.UI.Text? coins;

    // A level ends once: a second finish contact, or a death after the finish, must not award
    // coins again, send a second end event or show both panels.
    private bool _ending;

    /// <summary>The level's manager, while it lives; test it for absence before use.</summary>
    public static GamePlayManager? instance
    {
        get => Runtime.CurrentOrNull?.State<Registry>().Instance is { IsDestroyed: false } m ? m : null;
        set => Runtime.Current.State<Registry>().Instance = value;
    }

    /// <summary>True once the end of the level (won or lost) has been set going.</summary>
    public bool IsEnding => _ending;

    protected override void Start()
    {
        instance ??= this;
        SendProgression(ProgressionStatus.Start, "LevelStarted");
        GlobalValues.Cenima_View = false;
        SetCoins();
    }

    public void SetCoins()
    {
        if (coins.IsAlive()) coins.Value = GlobalValues.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void DisableControlls(string funcionName)
    {
        if (_ending) return;
        _ending = true;
        SetActive(Control_Buttons, false);
        SetActive(FadeScreen, true);
        Invoke(funcionName, 2f);
    }

    public void PausePopUpOn() => SetActive(PausePanel, true);

    public void PausePopUpOff()
    {
        SetActive(Control_Buttons, true);
        SetActive(PausePanel, false);
        SetActive(FadeScreen, false);
    }

    public void LevelComplete()
    {
        GlobalValues.Coins += 50;
        if (AdmobAdsManager.Instance is { } ads)
        {
            Debug.Log("Calling Ads Interstitial");
            ads.ShowInterstitial();
        }

        SetActive(WinPanel, true);
        SendProgression(ProgressionStatus.Complete, "LevelCompleted");
    }

    public void LevelFailed()
    {
        AdmobAdsManager.Instance?.ShowInterstitial();
        SetActive(LosePanel, true);
        SendProgression(ProgressionStatus.Fail, "LevelFailed");
    }

    public void NextClick()
    {
        var level = GlobalValues.LevelValue;

        // Below 2 is not a level either (0 is the launch scene, 1 the menu): start over at the first.
        GlobalValues.LevelValue = level > 10 || level < 2 ? 2 : level + 1;
        SceneManager.LoadScene(GlobalValues.LevelValue);
    }

    public void RetryClick()
    {
        AdmobAdsManager.Instance?.ShowInterstitial();
        ReloadActiveScene();
    }

    /// <summary>
    /// Loads the active scene again: a build-list scene by its index, any other by its file, so a
    /// level started from a path reloads too.
    /// </summary>
    public static void ReloadActiveScene()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.Active is not { } active) return;
        if (active.BuildIndex >= 0) scenes.LoadScene(active.BuildIndex);
        else scenes.LoadScene(active.FilePath);
    }

    public void BackToHome()
    {
        AdmobAdsManager.Instance?.ShowInterstitial();
        SceneManager.LoadScene(1);
    }

    private void SendProgression(ProgressionStatus status, string environment) =>
        PlatformServices.Of(Runtime).GameAnalytics.NewProgressionEvent(
            status, environment, GlobalValues.LevelValue.ToString(CultureInfo.InvariantCulture));

    private static void SetActive(Entity? e, bool active)
    {
        if (e.IsAlive()) e.SetActive(active);
    }
}
