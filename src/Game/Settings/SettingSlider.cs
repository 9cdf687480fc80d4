using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Settings;

/// <summary>
/// A volume slider: a bar whose fill shows the value, set by pressing on the bar (its left end 0,
/// its right end 1) or a tenth at a time by its − and + buttons (bound to <see cref="StepDown"/> and
/// <see cref="StepUp"/>). The value is stored and heard at once.
/// </summary>
public sealed class SettingSlider : Component
{
    /// <summary>The volume's preference key.</summary>
    public string Setting = "";

    /// <summary>The bar's fill; its width is the value's share of the bar.</summary>
    public RectTransform? Fill;

    /// <summary>The value as a percentage.</summary>
    public Text? ValueText;

    public float Step = 0.1f;

    private float _shown = -1f;

    protected override void OnEnable() => Refresh();

    public void StepUp() => Set(GameSettings.Volume(Setting) + Step);

    public void StepDown() => Set(GameSettings.Volume(Setting) - Step);

    protected override void OnPointerDown(PointerEventData eventData)
    {
        // The bar's round ends are its 0 and its 1, so either end is easy to hit.
        var rect = GetComponent<Graphic>()?.GetScreenRect() ?? default;
        var end = rect.Height * 0.5f;
        if (rect.Width <= 2f * end) return;
        Set((eventData.Position.X - rect.X - end) / (rect.Width - (2f * end)));
    }

    public void Set(float value)
    {
        GameSettings.SetVolume(Setting, value);
        Refresh();
    }

    public void Refresh()
    {
        var value = GameSettings.Volume(Setting);
        if (value == _shown) return;
        _shown = value;
        if (Fill.IsAlive())
        {
            Fill.AnchorMax = new System.Numerics.Vector2(value, Fill.AnchorMax.Y);
        }

        if (ValueText.IsAlive()) ValueText.Value = MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
