/*
 * Checks where anchored elements land on screens of different sizes, and when immediate-mode GUI
 * labels are collected. Build sets up one canvas with a corner element, a stretched element and a
 * centred child, and the layout tests compare their screen rectangles with values worked out from
 * the canvas scale. Screen coordinates start at the top-left with y growing downwards, and offsets
 * and sizes are in reference pixels until multiplied by ScaleFactor.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public sealed class RectTransformLayoutTests
{
    private static (Canvas Canvas, RectTransform Corner, RectTransform Stretch, RectTransform Child) Build(TestGame g)
    {
        var root = g.Spawn("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Halfway between matching the width and matching the height, which matters only when the
        // screen's aspect differs from 1280 × 720.
        canvas.MatchWidthOrHeight = 0.5f;

        // 200 × 80 in the top-right corner, 20 reference pixels in from both edges.
        var corner = g.Spawn("Corner");
        corner.Transform.SetParent(root.Transform);
        var c = corner.AddComponent<RectTransform>();
        c.AnchorMin = c.AnchorMax = new Vector2(1, 0);
        c.Pivot = new Vector2(1, 0);
        // Measured from the top-right anchor: negative x goes left into the screen, and positive y
        // goes down into it.
        c.AnchoredPosition = new Vector2(-20, 20);
        c.SizeDelta = new Vector2(200, 80);

        // The bottom half of the screen, inset by 10 reference pixels.
        var stretch = g.Spawn("Stretch");
        stretch.Transform.SetParent(root.Transform);
        var s = stretch.AddComponent<RectTransform>();
        s.AnchorMin = new Vector2(0, 0.5f);
        s.AnchorMax = new Vector2(1, 1);
        // With separate anchors, SizeDelta is added to the anchored span. Taking 20 off around a
        // centred pivot leaves an inset of 10 on each side.
        s.SizeDelta = new Vector2(-20, -20);

        // Centred in the corner element.
        var child = g.Spawn("Child");
        child.Transform.SetParent(corner.Transform);
        var k = child.AddComponent<RectTransform>();
        // Anchors, pivot and position keep their defaults, which the layout test expects to centre
        // the child in its parent.
        k.SizeDelta = new Vector2(50, 40);
        return (canvas, c, s, k);
    }

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f },    // the reference resolution
        { 1920, 1080, 1.5f }, // same aspect, scaled
        { 1024, 768, 0.9238f }, // 4:3: halfway (logarithmically) between 0.8 and 1.0667
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Layout_FollowsAnchorsPivotAndCanvasScale(int w, int h, float scale)
    {
        using var g = new TestGame(width: w, height: h);
        var (canvas, corner, stretch, child) = Build(g);
        g.Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        // Later expectations use the measured scale, since the rounded 0.9238 multiplied by
        // hundreds of pixels would miss the two-decimal tolerance.
        var s = canvas.ScaleFactor;

        var c = corner.GetScreenRect();
        Assert.Equal(w - (20 * s), c.XMax, 2);
        Assert.Equal(20 * s, c.Y, 2);
        Assert.Equal(200 * s, c.Width, 2);
        Assert.Equal(80 * s, c.Height, 2);

        var st = stretch.GetScreenRect();
        Assert.Equal(10 * s, st.X, 2);
        Assert.Equal((h / 2f) + (10 * s), st.Y, 2);
        Assert.Equal(w - (20 * s), st.Width, 2);
        Assert.Equal(h - (10 * s), st.YMax, 2);

        var k = child.GetScreenRect();
        Assert.Equal(c.Center.X, k.Center.X, 2);
        Assert.Equal(c.Center.Y, k.Center.Y, 2);
        Assert.Equal(50 * s, k.Width, 2);
    }

    [Fact]
    public void ScreenPosition_PlacesThePivotAtTheGivenPixel()
    {
        using var g = new TestGame(width: 1920, height: 1080);
        var (_, corner, _, child) = Build(g);
        // No frame has run yet, so both setting and reading the position must work without waiting
        // for a layout pass.
        child.ScreenPosition = new Vector2(300, 500);
        Assert.Equal(new Vector2(300, 500), child.ScreenPosition);
        var r = child.GetScreenRect();
        Assert.Equal(300 - (r.Width / 2), r.X, 2);
        // The scale at 1920 × 1080 is 1.5, so the corner's offset of 20 becomes 30 pixels from the
        // right and top edges.
        Assert.Equal(new Vector2(1920 - 30, 30), corner.ScreenPosition);
    }

    [Fact]
    public void GuiLabels_AreCollectedOnlyDuringTheGuiPass()
    {
        using var g = new TestGame();
        var e = g.Spawn("Overlay");
        e.AddComponent<LabelWriter>();
        g.Frame();
        var ui = g.Runtime.GetSystem<UiSystem>()!;
        // An ordinary frame must not call OnGUI; only RunGuiPass fills the list.
        Assert.Empty(ui.GuiCommands);
        ui.RunGuiPass();
        var cmd = Assert.Single(ui.GuiCommands);
        Assert.Equal("12.0 ms", cmd.Text);
        Assert.Equal(TextAnchor.UpperRight, cmd.Alignment);
        // The height is 720 * 2 / 100 in whole numbers: 1440 / 100 gives 14, not 14.4.
        Assert.Equal(new Rect(0, 0, 1280, 14), cmd.Rect);
        ui.RunGuiPass();
        // Still one command after a second pass, so each pass starts from an empty list instead of
        // adding to the last.
        Assert.Single(ui.GuiCommands);
    }

    private sealed class LabelWriter : Component
    {
        private readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperRight, FontSize = 21, TextColor = new Color(0.9f, 0.9f, 0.9f) };

        protected internal override void OnGUI() => Gui.Label(new Rect(0, 0, Screen.Width, Screen.Height * 2 / 100), "12.0 ms", _style);
    }
}
