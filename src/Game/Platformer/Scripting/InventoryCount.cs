using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Platformer.Scripting;

/// <summary>Shows one item count of an inventory in the UI text on its entity, rewritten only on change.</summary>
public sealed class InventoryCount : Component
{
    public CharacterInventory? Inventory;
    public string Item = "";
    public string Prefix = "";
    public string Suffix = "";

    private Text? _text;
    private string? _storedPrefix;
    private string? _storedSuffix;
    private int _stored = int.MinValue;

    protected override void Update()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || !Inventory.IsAlive()) return;
        var c = Inventory.Count(Item);
        if (c == _stored && Prefix == _storedPrefix && Suffix == _storedSuffix) return;
        _text.Value = Prefix + c.ToString(CultureInfo.InvariantCulture) + Suffix;
        _stored = c;
        _storedPrefix = Prefix;
        _storedSuffix = Suffix;
    }
}
