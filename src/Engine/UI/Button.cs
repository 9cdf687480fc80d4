using Engine.Audio;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A clickable UI element: pressed by a pointer going down on it, clicked when that pointer comes
/// up still over it, which runs <see cref="OnClick"/> (calls bound in scene data by method name).
/// The element's graphic (<see cref="TargetGraphic"/>, else the first one on the entity) is tinted
/// by state: normal, highlighted under the mouse or with the focus, pressed, disabled. Enter or the
/// pad's south button clicks the focused button.
/// </summary>
public sealed class Button : Selectable
{
    public CallbackList OnClick = new();

    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;

    public Color HighlightedColor = new(1.12f, 1.08f, 0.95f);

    public Color PressedColor = new(0.72f, 0.7f, 0.68f);

    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>
    /// Played on each click instead of the interface's click sound (<see cref="UiSystem.ClickSound"/>).
    /// A button with nothing bound to its click (a touch control that acts on the press) is silent.
    /// </summary>
    public AudioClip? ClickSound;

    /// <summary>Clicks from code (key shortcuts, tests) go the same way as pointer clicks.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var sound = ClickSound ?? Runtime.GetSystem<UiSystem>()?.ClickSound;
        var bound = OnClick.Count > 0;
        OnClick.Invoke();

        // After the click's calls: a click that pauses the game is still heard.
        if (sound is not null && bound) Runtime.GetSystem<AudioSystem>()?.PlayFlat(sound, 1f);
    }

    public override void Submit() => Click();

    /// <summary>Left and Right go to a component beside the button that takes them (<see cref="IAdjustable"/>), if there is one.</summary>
    public override bool Adjust(int step)
    {
        if (!Interactable) return false;
        var list = Entity.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is IAdjustable a && list[i].IsActiveAndEnabled) return a.Adjust(step);
        }

        return false;
    }

    internal Graphic? Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();
}
