using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize = 0,

    /// <summary>The layout is authored for <see cref="Canvas.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// A screen-space UI layer covering the whole screen. Its descendants with rect transforms are
/// laid out in reference pixels that the canvas scales to the screen: with
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor blends (logarithmically) between
/// width ratio and height ratio by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// Canvases draw in increasing <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution = new(1280, 720);

    public float MatchWidthOrHeight = 0.5f;

    public int SortOrder;

    /// <summary>Screen pixels per reference pixel on the current screen.</summary>
    public float ScaleFactor => ComputeScale(Runtime.Screen.Width, Runtime.Screen.Height);

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        var lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + ((lh - lw) * m));
    }

    protected internal override void Awake() => Runtime.GetSystem<UiSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<UiSystem>()?.Remove(this);
}
