using Engine.Core;
using Engine.UI;
using Game.Game;
using Game.Platformer.Input;

namespace Game.Settings;

/// <summary>
/// The settings screen, from the main menu and the pause panel: a general page (volumes, window,
/// quality, on-screen controls, assists) and a controls page (a keyboard and a pad binding per
/// action, and "reset to defaults"). It opens on the general page; closing it (its close button,
/// or going back from its focus scope) brings back <see cref="ReturnTo"/>, when set.
/// </summary>
public sealed class SettingsScreen : Component
{
    public Entity? General;
    public Entity? Controls;

    /// <summary>The tab buttons' backdrops, brighter for the page shown.</summary>
    public Panel? GeneralTab;
    public Panel? ControlsTab;

    /// <summary>What the screen was opened from (the pause panel), shown again as it closes.</summary>
    public Entity? ReturnTo;

    /// <summary>The controls page's line about the last binding (a swap, a refusal).</summary>
    public Text? Notice;

    private sealed class Open
    {
        public int Count;
        public long ClosedFrame = -1;
    }

    /// <summary>A settings screen is up (or closed this frame): the pause key is its own, not the pause panel's.</summary>
    public static bool IsOpen(Runtime runtime)
    {
        var open = runtime.State<Open>();
        return open.Count > 0 || open.ClosedFrame == runtime.Clock.FrameCount;
    }

    protected override void OnEnable()
    {
        Runtime.State<Open>().Count++;
        ShowGeneral();
    }

    protected override void OnDisable()
    {
        var open = Runtime.State<Open>();
        open.Count--;
        open.ClosedFrame = Runtime.Clock.FrameCount;
    }

    public void ShowGeneral() => Show(general: true);

    public void ShowControls() => Show(general: false);

    public void Close()
    {
        Entity.SetActive(false);
        if (ReturnTo.IsAlive()) ReturnTo.SetActive(true);
    }

    public void ResetBindings()
    {
        InputBindings.Of(Runtime).ResetToDefaults();
        if (Notice.IsAlive()) Notice.Value = Texts.Get("settings.bind.reset_done");
        Runtime.Log.Log("Bindings reset to their defaults");
    }

    private void Show(bool general)
    {
        if (General.IsAlive()) General.SetActive(general);
        if (Controls.IsAlive()) Controls.SetActive(!general);
        if (Notice.IsAlive()) Notice.Value = "";
        Tint(GeneralTab, general);
        Tint(ControlsTab, !general);
    }

    private static void Tint(Panel? tab, bool on)
    {
        if (tab.IsAlive()) tab.Color = on ? new Color(0.88f, 0.51f, 0.24f, 0.95f) : new Color(0.24f, 0.2f, 0.17f, 0.9f);
    }
}
