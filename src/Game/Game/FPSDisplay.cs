using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>A frame-time overlay in the upper-right corner: smoothed milliseconds per frame and frames per second.</summary>
public sealed class FPSDisplay : Component
{
    private static readonly Color s_textColor = new(0.9f, 0.9f, 0.9f, 1f);

    private float deltaTime;

    // The text is rebuilt only when what it shows changes, so a steady frame rate draws without allocating.
    private string _text = "";
    private int _shownTenths = int.MinValue;
    private int _shownFps = int.MinValue;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float DeltaTime => deltaTime;

    /// <summary>The overlay's text as last drawn.</summary>
    public string Text => _text;

    protected override void Update()
    {
        // Real frame time: with the scaled one the overlay would read 0 ms during the hit pause.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnGUI()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        Gui.Label(new Rect(0, 0, w, h * 2 / 100), FormatText(), h * 3 / 100, TextAnchor.UpperRight, s_textColor);
    }

    internal string FormatText()
    {
        var msec = deltaTime * 1000f;
        var fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        var tenths = (int)MathF.Round(msec * 10f, MidpointRounding.AwayFromZero);
        var wholeFps = fps < int.MaxValue ? (int)MathF.Round(fps, MidpointRounding.AwayFromZero) : int.MaxValue;
        if (tenths != _shownTenths || wholeFps != _shownFps)
        {
            _shownTenths = tenths;
            _shownFps = wholeFps;
            _text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);
        }

        return _text;
    }
}
