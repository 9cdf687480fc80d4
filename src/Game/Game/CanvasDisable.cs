using Engine.Core;

namespace Game.Game;

/// <summary>A panel that hides itself three seconds after each time it is shown.</summary>
public sealed class CanvasDisable : Component
{
    protected override void OnEnable()
    {
        // A call left over from an earlier showing would cut this one short.
        CancelInvoke("OffCanvas");
        Invoke("OffCanvas", 3f);
    }

    public void OffCanvas() => Entity.SetActive(false);
}
