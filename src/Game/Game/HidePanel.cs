using Engine.Core;

namespace Game.Game;

/// <summary>Lets a button hide the panel it sits on (a popup's close button calls <see cref="Hide"/>).</summary>
public sealed class HidePanel : Component
{
    public void Hide() => Entity.SetActive(false);
}
