using Engine.Core;
using Engine.UI;

namespace Game.Settings;

/// <summary>
/// A button that shows a setting's value and steps to the next one when clicked (a toggle is a
/// choice of two). <see cref="Label"/> shows the value; the click is bound in the scene to <see cref="Next"/>.
/// </summary>
public sealed class SettingChoice : Component
{
    /// <summary>The setting's preference key (see <see cref="GameSettings"/>).</summary>
    public string Setting = "";

    public Text? Label;

    protected override void OnEnable() => Refresh();

    public void Next()
    {
        GameSettings.Choose(Runtime, Setting, GameSettings.Current(Runtime, Setting) + 1);
        Refresh();
    }

    public void Refresh()
    {
        if (Label.IsAlive()) Label.Value = GameSettings.ChoiceText(Setting, GameSettings.Current(Runtime, Setting));
    }
}
