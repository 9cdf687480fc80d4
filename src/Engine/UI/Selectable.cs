using Engine.Core;

namespace Engine.UI;

/// <summary>A direction of keyboard or pad navigation between selectables.</summary>
public enum MoveDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// A UI element that takes the keyboard and pad focus inside its <see cref="FocusScope"/>: the
/// arrows (the d-pad, the left stick) move the focus to the nearest selectable in that direction,
/// or to an explicit neighbour when one is set; Enter (the pad's south button) submits it. A
/// widget that takes Left and Right itself (a slider, a choice) overrides <see cref="Adjust"/>;
/// a press of those keys then changes its value instead of moving the focus.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>Explicit neighbours; unset ones are found by position.</summary>
    public Selectable? SelectOnUp;

    public Selectable? SelectOnDown;

    public Selectable? SelectOnLeft;

    public Selectable? SelectOnRight;

    /// <summary>True while this is the focused selectable of the top scope and the focus is shown.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Can take the focus now.</summary>
    public bool IsSelectable => Interactable && IsActiveAndEnabled;

    /// <summary>Enter or the pad's south button on the focused element.</summary>
    public abstract void Submit();

    /// <summary>
    /// Left (-1) or Right (+1) on the focused element; true when the element used the press (its
    /// value changed), false to let the focus move.
    /// </summary>
    public virtual bool Adjust(int step) => false;

    internal Selectable? Neighbour(MoveDirection d) => d switch
    {
        MoveDirection.Up => SelectOnUp,
        MoveDirection.Down => SelectOnDown,
        MoveDirection.Left => SelectOnLeft,
        _ => SelectOnRight,
    };
}
