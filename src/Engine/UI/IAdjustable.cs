namespace Engine.UI;

/// <summary>
/// A component beside a <see cref="Button"/> that takes Left and Right while the button has the
/// focus (a choice that steps through its values): the button hands it <see cref="Selectable.Adjust"/>.
/// </summary>
public interface IAdjustable
{
    /// <summary>-1 (Left) or +1 (Right); true when the press was used.</summary>
    bool Adjust(int step);
}
