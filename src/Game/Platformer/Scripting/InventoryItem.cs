namespace Game.Platformer.Scripting;

/// <summary>A named item count.</summary>
[Serializable]
public sealed class InventoryItem
{
    public string Name = "";
    public int Count;
}

/// <summary>Where a cycle heads: keep cycling, come home and stay, or go out and stay.</summary>
public enum CycleTarget
{
    Loop = 0,
    Home = 1,
    Out = 2,
}
