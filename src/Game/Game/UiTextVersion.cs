using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

public enum VersionFormat
{
    BuildOnly = 0,
    Full = 1,
    VersionNumbers = 2,
}

/// <summary>
/// Writes the product's version on the UI text of its entity. Without an authored product it
/// shows the running game's own (the project's name and version).
/// </summary>
public sealed class UiTextVersion : Component
{
    public VersionFormat VersionStyle;
    public Product? Product;

    protected override void Start() => SetVersionText();

    public void SetVersionText()
    {
        var text = GetComponent<Text>();
        if (text is null) return;
        Product ??= Product.FromProject(Runtime.Settings);
        var latest = Product.Latest;
        if (latest is null) return;
        text.Value = VersionStyle switch
        {
            VersionFormat.Full => latest.Formal,
            VersionFormat.VersionNumbers => latest.VersionNumbers,
            _ => latest.Build.ToString(CultureInfo.InvariantCulture),
        };
    }
}

/// <summary>Cycles a version label through its styles (bound to a button).</summary>
public sealed class SwitchVersionStyle : Component
{
    public UiTextVersion? UiTextVersion;

    public void NextStyle()
    {
        if (!UiTextVersion.IsAlive()) return;
        UiTextVersion.VersionStyle = UiTextVersion.VersionStyle >= VersionFormat.VersionNumbers ? VersionFormat.BuildOnly : UiTextVersion.VersionStyle + 1;
        UiTextVersion.SetVersionText();
    }
}
