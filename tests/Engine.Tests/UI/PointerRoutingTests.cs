/*
 * Checks how pointer input finds its way to UI elements: which one receives a press, when a button
 * counts as clicked, and whether the pointer is over the UI at all. Each test writes a script of
 * input keyed by frame number, builds canvases and image elements with the Canvas and Element
 * helpers, then advances exactly as many frames as the next scripted event needs. Catcher records
 * presses, and Clicks records the calls bound to a button. Frame counts and script numbers must
 * therefore be changed together.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>Counts the pointer-down events it gets, with the last one's data.</summary>
    private sealed class Catcher : Component
    {
        /// <summary>
        /// Not reset between presses, so tests compare running totals.
        /// </summary>
        public int Count;
        public int PointerId;
        public Vector2 Position;

        protected internal override void OnPointerDown(PointerEventData e)
        {
            Count++;
            PointerId = e.PointerId;
            Position = e.Position;
        }
    }

    /// <summary>A button's target for bound calls.</summary>
    private sealed class Clicks : Component
    {
        public int Count;
        public string Last = "";

        /// <summary>
        /// Reached through MethodCall by the string "Pressed", so renaming this method or
        /// PressedWith means changing those strings too.
        /// </summary>
        public void Pressed() => Count++;

        public void PressedWith(string what) => Last = what;

        /// <summary>
        /// Must be set before Rebind runs, which uses it without a null check.
        /// </summary>
        public Button? Owner;

        /// <summary>Rebinds the button that called it: its calls become "Pressed" alone.</summary>
        public void Rebind()
        {
            // Runs while the button is still working through this very list, which is the
            // situation the rebinding test is about.
            Owner!.OnClick.Calls.Clear();
            Owner.OnClick.Calls.Add(new MethodCall { Target = Entity, Method = "Pressed" });
        }
    }

    /// <summary>An image element at a rectangle of its parent, in pixels from the top-left.</summary>
    internal static Entity Element(TestGame g, Entity parent, string name, Rect r)
    {
        var e = g.Spawn(name);
        e.Transform.SetParent(parent.Transform);
        var rt = e.AddComponent<RectTransform>();
        // With both anchors and the pivot at zero, AnchoredPosition is the distance from the
        // parent's top-left corner to the element's own. Since the anchors coincide, SizeDelta is
        // the full size and does not depend on the parent.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = r.Position;
        rt.SizeDelta = r.Size;
        // The image is the graphic that the pointer can hit. Tests turn off its RaycastTarget to
        // let the pointer through.
        e.AddComponent<Image>();
        return e;
    }

    private static Entity Canvas(TestGame g, int sortOrder = 0)
    {
        var e = g.Spawn("Canvas");
        var c = e.AddComponent<Canvas>();
        // Keeps one unit equal to one pixel, so scripted coordinates match element rectangles at
        // any window size.
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.SortOrder = sortOrder;
        return e;
    }

    [Fact]
    public void PointerDown_GoesToTheTopmostElementOnly()
    {
        // A click is down on the given frame and up on the next. With two frames run before each
        // check, every block of asserts sees one more press.
        var input = ScriptedInput.Parse(["2 click 150 150", "4 click 50 50", "6 click 600 600"], "test");
        using var g = new TestGame(input: input);
        var canvas = Canvas(g);
        var below = Element(g, canvas, "Below", new Rect(0, 0, 200, 200)).AddComponent<Catcher>();
        var above = Element(g, canvas, "Above", new Rect(100, 100, 200, 200)).AddComponent<Catcher>();

        g.Frame(2);
        // (150, 150) is in both squares, 0 to 200 and 100 to 300. The later sibling is on top, so
        // it alone gets the press.
        Assert.Equal((0, 1), (below.Count, above.Count));
        Assert.Equal(InputState.MousePointerId, above.PointerId);
        Assert.Equal(new Vector2(150, 150), above.Position);

        g.Frame(2);
        Assert.Equal((1, 1), (below.Count, above.Count)); // only the lower one is under (50, 50)

        g.Frame(2);
        Assert.Equal((1, 1), (below.Count, above.Count)); // nothing there
    }

    [Fact]
    public void PointerDown_BubblesToTheNearestHandler_AndNonTargetsLetItThrough()
    {
        var input = ScriptedInput.Parse(["2 click 20 20"], "test");
        using var g = new TestGame(input: input);
        var canvas = Canvas(g);
        var stick = Element(g, canvas, "Stick", new Rect(0, 0, 100, 100));
        var handler = stick.AddComponent<Catcher>();
        // The press at (20, 20) hits this knob first, and with no Catcher here it must travel up
        // to the stick.
        Element(g, stick, "Knob", new Rect(0, 0, 50, 50)); // a graphic without a handler of its own
        var overlay = Element(g, canvas, "Vignette", new Rect(0, 0, 400, 400));
        overlay.GetComponent<Image>()!.RaycastTarget = false;
        // Created last but sorted at -1, so the test would fail if creation order outweighed
        // SortOrder between canvases.
        var late = Canvas(g, sortOrder: -1);
        var hidden = Element(g, late, "Behind", new Rect(0, 0, 400, 400)).AddComponent<Catcher>();

        g.Frame(2);
        Assert.Equal(1, handler.Count);
        Assert.Equal(0, hidden.Count); // a lower canvas is under the stick
    }

    [Fact]
    public void IsPointerOverUI_TracksTheMouseOverRaycastTargets()
    {
        var input = ScriptedInput.Parse(["1 move 10 10", "2 move 500 500", "3 move 60 60"], "test");
        using var g = new TestGame(input: input);
        var canvas = Canvas(g);
        Element(g, canvas, "Button", new Rect(0, 0, 100, 100));
        var glass = Element(g, canvas, "Glass", new Rect(50, 50, 400, 400));
        glass.GetComponent<Image>()!.RaycastTarget = false;

        g.Frame();
        Assert.True(EventSystem.IsPointerOverUI(InputState.MousePointerId));
        g.Frame();
        // (500, 500) is past the glass, which ends at 450, and past the button, which ends at 100.
        Assert.False(EventSystem.IsPointerOverUI());
        g.Frame();
        // (60, 60) is under both. The glass does not take raycasts, so the answer must come from
        // the button beneath it.
        Assert.True(EventSystem.IsPointerOverUI());
        Assert.False(EventSystem.IsPointerOverUI(3)); // no such touch
    }

    [Fact]
    public void Button_ClicksOnReleaseOverItself_RunningItsBoundCalls()
    {
        // A click (down then up the next frame) inside; then a press inside released outside.
        var input = ScriptedInput.Parse(["2 click 10 10", "6 down 10 10", "7 move 400 400", "8 up"], "test");
        using var g = new TestGame(input: input);
        var canvas = Canvas(g);
        var target = g.Spawn("Target").AddComponent<Clicks>();
        var button = Element(g, canvas, "Play", new Rect(0, 0, 100, 40)).AddComponent<Button>();
        button.OnClick.Calls.Add(new MethodCall { Target = target.Entity, Method = "Pressed" });
        button.OnClick.Calls.Add(new MethodCall { Target = target.Entity, Method = "PressedWith", Argument = "play" });

        // Stops on frame 2 with the pointer still down: the button is pressed, but its calls have
        // not run yet.
        g.Frame(2);
        Assert.True(button.IsPressed);
        Assert.Equal(0, target.Count);
        g.Frame();
        Assert.Equal(1, target.Count);
        Assert.Equal("play", target.Last);
        Assert.False(button.IsPressed);

        // Covers frames 4 to 8, the whole second press: down at 6, moved off at 7, released at 8.
        g.Frame(5);
        Assert.Equal(1, target.Count); // released away from the button: no click
    }

    [Fact]
    public void ClickThatRebindsItsOwnButton_RunsTheCallsItWasClickedWith_AndTheNewOnesNextTime()
    {
        var input = ScriptedInput.Parse(["2 click 10 10", "5 click 10 10"], "test");
        using var g = new TestGame(input: input);
        var canvas = Canvas(g);
        var target = g.Spawn("Target").AddComponent<Clicks>();
        var button = Element(g, canvas, "Menu", new Rect(0, 0, 100, 40)).AddComponent<Button>();
        target.Owner = button;
        button.OnClick.Calls.Add(new MethodCall { Target = target.Entity, Method = "Rebind" });
        button.OnClick.Calls.Add(new MethodCall { Target = target.Entity, Method = "PressedWith", Argument = "first" });

        g.Frame(3);
        // Down at 2, up at 3. Rebind replaced the list during this click, yet the old second call
        // still ran ("first") and the newly added Pressed did not (count 0).
        Assert.Equal(("first", 0), (target.Last, target.Count));
        g.Frame(3);
        // The click on frames 5 and 6 uses the new list, which holds Pressed alone.
        Assert.Equal(1, target.Count);
    }
}
