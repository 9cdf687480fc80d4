using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>
/// One level of the main menu's level select: open (its button pressable) once the level has been
/// reached, shut before. Each time the select shows, it reads the furthest level reached again.
/// </summary>
public sealed class LevelButton : Component
{
    /// <summary>The level's build index (2 for Level01).</summary>
    public int Level = 2;

    public MainMenuManager? Menu;

    /// <summary>Under the number: the level's name, or that it is not reached yet.</summary>
    public Text? Caption;

    public bool IsOpen { get; private set; }

    protected override void OnEnable()
    {
        IsOpen = GamePlayManager.IsLevel(Level) && Level <= GamePlayManager.HighestReached();
        if (GetComponent<Button>() is { } button) button.Interactable = IsOpen;
        if (!Caption.IsAlive()) return;
        var scene = FormattableString.Invariant($"Level{Level - 1:00}");
        Caption!.Value = IsOpen ? Texts.Get(LevelTitleCard.NameKey(scene)) : Texts.Get("levels.locked");
    }

    /// <summary>The button's click: the level is played (a level not reached does nothing).</summary>
    public void Play()
    {
        if (IsOpen && Menu.IsAlive()) Menu!.PlayLevel(Level);
    }
}
