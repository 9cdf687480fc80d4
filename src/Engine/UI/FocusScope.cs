using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Marks a menu or a panel whose selectables the keyboard and the pad can drive. Only the top
/// active scope (the last one drawn: a pop-up over its menu, the panel over the level) takes the
/// navigation keys; with no scope shown the keys are the game's (the arrows move the player,
/// Escape pauses). Each scope keeps its own focus: it starts on <see cref="FirstSelected"/> (else
/// its first selectable in drawing order) each time the scope is shown, and comes back to where it
/// was when a scope above it closes. Escape (the pad's east button) runs <see cref="OnBack"/>, or,
/// when that is empty and <see cref="CloseOnBack"/> is set, hides the scope's entity.
/// </summary>
public sealed class FocusScope : Component
{
    public Selectable? FirstSelected;

    public CallbackList OnBack = new();

    public bool CloseOnBack;

    /// <summary>The focused selectable of this scope (it keeps it while another scope is on top).</summary>
    public Selectable? Focused { get; internal set; }

    /// <summary>Whether Escape or the east button does something here.</summary>
    public bool HasBack => OnBack.Count > 0 || CloseOnBack;

    protected internal override void OnEnable() => Focused = null;

    internal void Back()
    {
        if (OnBack.Count > 0) OnBack.Invoke();
        else if (CloseOnBack) Entity.SetActive(false);
    }
}
