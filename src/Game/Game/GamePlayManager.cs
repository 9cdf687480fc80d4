using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Game.Ads;
using Game.Platformer.Input;
using Game.Settings;

namespace Game.Game;

/// <summary>
/// Runs one level from its start to the win or lose panel: the coin counter, the panels, the
/// progression events, the interstitial requests and the panel buttons (Next, Retry, Home, pause).
/// From the end of the level on (won or lost) nothing the player presses reaches the player, and
/// the level stays as it ended.
/// </summary>
public sealed class GamePlayManager : Component
{
    private const int FirstLevel = 2;
    private const int LastLevel = 11;

    /// <summary>Where Next leads after the last level: the ending and its credits, then the main menu.</summary>
    public const string EndingScene = "Ending";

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

    /// <summary>Something (a coin box's hold) keeps the on-screen controls hidden for now; closing the pause leaves them so.</summary>
    public bool ControlsHeld { get; set; }

    /// <summary>True while the pause panel holds the game.</summary>
    public bool IsPauseOpen => (GamePause.Reasons(Runtime) & PauseReason.Menu) != 0;

    /// <summary>
    /// True while nothing the player presses (keys, pad, the on-screen controls) may reach the
    /// player: the level has ended, the game is paused, or a full-screen ad is up.
    /// </summary>
    public static bool BlocksPlayerInput(Runtime runtime) =>
        GamePause.IsPaused(runtime) || PlatformServices.BlocksGameInput(runtime) ||
        runtime.State<Registry>().Instance is { IsDestroyed: false, _ending: true };

    protected override void Start()
    {
        instance ??= this;
        var active = SceneManager.ActiveSceneBuildIndex;
        if (IsLevel(active)) Reach(active);
        SendProgression(ProgressionStatus.Start, "LevelStarted");
        GlobalValues.Cenima_View = false;
        SetCoins();
    }

    protected override void Update()
    {
        // The pause key (Escape, or the pad's start button, unless rebound) opens and closes the
        // pause panel; not while the settings screen is up or a binding row waits for a key, and
        // not for an Escape that a shown panel already took to go back (the pause panel's own, a
        // pop-up over it).
        var bindings = InputBindings.Of(Runtime);
        if (SettingsScreen.IsOpen(Runtime) || bindings.IsCapturing(Runtime.Clock.FrameCount) || !bindings.Pressed(Runtime.Input, PlayerAction.Pause)) return;
        if (Runtime.Input.GetKeyDown(Key.Escape) && Runtime.GetSystem<Engine.UI.UiSystem>() is { BackTakenThisFrame: true }) return;
        if (IsPauseOpen) PausePopUpOff();
        else PausePopUpOn();
    }

    protected override void OnDestroy()
    {
        // Leaving the level by any road (Home, a reload, a load from a script) leaves no pause behind.
        if (IsPauseOpen) GamePause.Set(Runtime, PauseReason.Menu, false);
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

    /// <summary>Opens the pause panel and stops the game's time; not once the level has ended or while an ad is up.</summary>
    public void PausePopUpOn()
    {
        if (_ending || PlatformServices.BlocksGameInput(Runtime)) return;
        SetActive(PausePanel, true);
        GamePause.Set(Runtime, PauseReason.Menu, true);
    }

    public void PausePopUpOff()
    {
        GamePause.Set(Runtime, PauseReason.Menu, false);
        SetActive(PausePanel, false);
        if (_ending) return;
        if (!ControlsHeld) SetActive(Control_Buttons, true);
        SetActive(FadeScreen, false);
    }

    public void LevelComplete()
    {
        GlobalValues.Coins += 50;
        SetCoins(); // the counter shows the reward the win panel announces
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

    /// <summary>
    /// On to the level after the one being played, the stored level following; after the last
    /// level, the ending (the stored level stays on the last one, which Play then loads again).
    /// </summary>
    public void NextClick()
    {
        var active = SceneManager.ActiveSceneBuildIndex;
        var level = IsLevel(active) ? active : GlobalValues.LevelValue;
        if (!IsLevel(level)) WarnStoredLevel(level);
        if (level == LastLevel)
        {
            GlobalValues.LevelValue = LastLevel;
            SceneManager.LoadScene(EndingScene);
            return;
        }

        GlobalValues.LevelValue = IsLevel(level) ? level + 1 : FirstLevel;
        SceneManager.LoadScene(GlobalValues.LevelValue);
    }

    /// <summary>Whether a build index is one of the levels.</summary>
    public static bool IsLevel(int buildIndex) => buildIndex is >= FirstLevel and <= LastLevel;

    /// <summary>
    /// The furthest level reached (a build index): the stored "highest_level", and never less than
    /// the stored level. A stored value that is no level is reported and replaced: one above the
    /// last level by the last (every level is open), any other by the first.
    /// </summary>
    public static int HighestReached()
    {
        var stored = GlobalValues.HighestLevel;
        if (!IsLevel(stored))
        {
            var mended = stored > LastLevel ? LastLevel : FirstLevel;
            Debug.LogWarning($"The stored \"highest_level\" = {stored.ToString(CultureInfo.InvariantCulture)} is not a level ({FirstLevel} to {LastLevel}); going on with {mended.ToString(CultureInfo.InvariantCulture)}.");
            GlobalValues.HighestLevel = stored = mended;
        }

        // The stored level is reached too (a save from before this value existed); one that is no
        // level is left for Play and Next to report.
        var current = GlobalValues.LevelValue;
        return IsLevel(current) ? Math.Max(stored, current) : stored;
    }

    /// <summary>A level has been reached: the furthest one reached grows to it, and never shrinks.</summary>
    public static void Reach(int buildIndex)
    {
        if (IsLevel(buildIndex) && buildIndex > HighestReached()) GlobalValues.HighestLevel = buildIndex;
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
        GamePause.Set(Runtime, PauseReason.Menu, false);
        AdmobAdsManager.Instance?.ShowInterstitial();
        SceneManager.LoadScene(1);
    }

    /// <summary>
    /// The stored level (the build index Play and Next load); a stored value that is no level is
    /// reported once and replaced by the first level.
    /// </summary>
    public static int StoredLevel()
    {
        var level = GlobalValues.LevelValue;
        if (level is >= FirstLevel and <= LastLevel) return level;
        WarnStoredLevel(level);
        GlobalValues.LevelValue = FirstLevel;
        return FirstLevel;
    }

    private static void WarnStoredLevel(int level) =>
        Debug.LogWarning($"The stored level \"lvlValue\" = {level.ToString(CultureInfo.InvariantCulture)} is not a level ({FirstLevel} to {LastLevel}); going on with {FirstLevel}.");

    /// <summary>The build index of the level being played: the active scene when it is a level (started with --scene, say), else the stored level.</summary>
    public static int PlayedLevel()
    {
        var active = SceneManager.ActiveSceneBuildIndex;
        return active is >= FirstLevel and <= LastLevel ? active : StoredLevel();
    }

    private void SendProgression(ProgressionStatus status, string environment) =>
        PlatformServices.Of(Runtime).GameAnalytics.NewProgressionEvent(
            status, environment, PlayedLevel().ToString(CultureInfo.InvariantCulture));

    private static void SetActive(Entity? e, bool active)
    {
        if (e.IsAlive()) e.SetActive(active);
    }
}
