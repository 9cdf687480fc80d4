using Engine.Core;

namespace Game.Settings;

/// <summary>A button's way to another panel: <see cref="Switch"/> shows <see cref="Show"/> and hides <see cref="Hide"/>.</summary>
public sealed class PanelSwitch : Component
{
    public Entity? Show;
    public Entity? Hide;

    public void Switch()
    {
        if (Hide.IsAlive()) Hide.SetActive(false);
        if (Show.IsAlive()) Show.SetActive(true);
    }
}
