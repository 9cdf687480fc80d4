using Engine.Core;
using Engine.UI;

namespace Game.Settings;

/// <summary>
/// A button that shows a setting's value and steps to the next one when clicked (a toggle is a
/// choice of two); with the focus, Left and Right step back and on. <see cref="Label"/> shows the
/// value; the click is bound in the scene to <see cref="Next"/>.
/// </summary>
public sealed class SettingChoice : Component, IAdjustable
{
    /// <summary>The setting's preference key (see <see cref="GameSettings"/>).</summary>
    public string Setting = "";

    public Text? Label;

    protected override void OnEnable() => Refresh();

    public void Next() => Adjust(1);

    public bool Adjust(int step)
    {
        // A value the choices do not hold (a window dragged to its own size) steps to the first one.
        var current = GameSettings.Current(Runtime, Setting);
        GameSettings.Choose(Runtime, Setting, current < 0 ? 0 : current + step);
        Refresh();
        return true;
    }

    public void Refresh()
    {
        if (Label.IsAlive()) Label.Value = GameSettings.ChoiceText(Setting, GameSettings.Current(Runtime, Setting));
    }
}
