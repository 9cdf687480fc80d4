/*
 * Describes one test as plain data, with a kind and the operands that the kinds share.
 */
namespace Game.Platformer.Scripting;

public enum Condition
{
    IsEnabled = 0,
    IsDisabled = 1,
    IsObject = 2,
    HasTag = 3,
    HasInventory = 4,
    IsInCycleState = 5,
}

/// <summary>One authored test of a trigger's condition list.</summary>
[Serializable]
public sealed class ConditionDesc
{
    /// <summary>
    /// Left unset, this is IsEnabled, the zero value.
    /// </summary>
    public Condition Condition;
    public TargetDesc Target = new();
    public string Tag = "";
    public InventoryItem Item = new();
    public CycleTarget CycleState;
    public bool Not;
}
