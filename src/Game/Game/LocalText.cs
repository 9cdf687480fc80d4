using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>Fills the <see cref="Text"/> beside it with the text table's entry for <see cref="Key"/> as it is created.</summary>
public sealed class LocalText : Component
{
    public string Key = "";

    protected override void Awake() => Refresh();

    public void Refresh()
    {
        if (Key.Length == 0 || GetComponent<Text>() is not { } text) return;
        text.Value = Texts.Get(Key);
    }
}
