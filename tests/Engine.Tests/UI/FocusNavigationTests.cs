/*
 * Drives menu focus with scripted key, pad and mouse input and checks which button holds the focus
 * and what its clicks logged. Build makes one canvas with a menu scope and a hidden pop-up scope
 * inside it, then runs a frame, after which A has the focus. Tests act through the Rig: Press
 * sends one control and advances the game, Focused reads the name of the focused entity, and the
 * Clicks log records the buttons' bound calls. Input only takes effect when a frame runs, so each
 * check follows a call to Frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public sealed class FocusNavigationTests
{
    /// <summary>
    /// Sits on the canvas as the target of the buttons' bound calls. Each button passes its own
    /// name, so the log shows which buttons ran and in what order.
    /// </summary>
    private sealed class Clicks : Component
    {
        public readonly List<string> Log = [];

        public void Pressed(string what) => Log.Add(what);
    }

    /// <summary>A value that Left and Right change while it has the focus.</summary>
    private sealed class Stepper : Selectable
    {
        public int Value;

        public override void Submit() { }

        /// <summary>
        /// Returning true reports the step as used, which keeps Left and Right from moving the
        /// focus away. The value has no limits here, so each step counts.
        /// </summary>
        public override bool Adjust(int step)
        {
            Value += step;
            return true;
        }
    }

    private sealed class Rig(TestGame game, TestHands hands)
    {
        public readonly TestGame Game = game;
        public readonly TestHands Hands = hands;
        public readonly Dictionary<string, Button> Buttons = [];
        public Clicks Clicks = null!;
        public Entity Menu = null!;
        public Entity Popup = null!;

        /// <summary>
        /// Looked up on each use from the game's runtime, so a Rig needs nothing but the game to
        /// reach the UI system.
        /// </summary>
        public UiSystem Ui => Game.Runtime.GetSystem<UiSystem>()!;

        public string? Focused => Ui.Focused?.Entity.Name;

        /// <summary>
        /// Two frames pass after each press. Checks on something that lasts one frame must
        /// therefore use Hands.Tap and a single Frame instead.
        /// </summary>
        public void Press(string control, bool pad)
        {
            Hands.Press(control, pad);
            Game.Frame(2);
        }
    }

    private static Entity Element(TestGame g, Entity parent, string name, Rect r) => PointerRoutingTests.Element(g, parent, name, r);

    /// <summary>
    /// A menu of four buttons in a square (A B over C D) and a fifth, E, wide below them, all in one
    /// scope; a pop-up scope (P, Q) inside the menu, hidden, that Escape closes.
    /// </summary>
    private static Rig Build(TestGame g, TestHands hands)
    {
        var rig = new Rig(g, hands);
        var canvas = g.Spawn("Canvas");
        // One UI unit is one pixel in this mode, so the rectangles below can be compared directly
        // with mouse positions such as (450, 320), which lies in D.
        canvas.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        rig.Clicks = canvas.AddComponent<Clicks>();
        rig.Menu = Element(g, canvas, "Menu", new Rect(0, 0, 1000, 700));
        rig.Menu.AddComponent<FocusScope>();
        void Add(Entity parent, string name, Rect r)
        {
            var b = Element(g, parent, name, r).AddComponent<Button>();
            // The call is bound by method name and carries the button's name as its argument, so
            // clicking D appends "D" to the log.
            b.OnClick.Calls.Add(new MethodCall { Target = canvas, Method = nameof(Clicks.Pressed), Argument = name });
            rig.Buttons[name] = b;
        }

        Add(rig.Menu, "A", new Rect(100, 100, 150, 60));
        Add(rig.Menu, "B", new Rect(400, 100, 150, 60));
        Add(rig.Menu, "C", new Rect(100, 300, 150, 60));
        Add(rig.Menu, "D", new Rect(400, 300, 150, 60));
        Add(rig.Menu, "E", new Rect(100, 500, 450, 60));
        // As a child of the menu, the pop-up goes out of sight with it, while its own FocusScope
        // keeps its buttons a separate group for navigation.
        rig.Popup = Element(g, rig.Menu, "Popup", new Rect(600, 100, 300, 400));
        rig.Popup.AddComponent<FocusScope>().CloseOnBack = true;
        Add(rig.Popup, "P", new Rect(650, 150, 200, 60));
        Add(rig.Popup, "Q", new Rect(650, 300, 200, 60));
        rig.Popup.SetActive(false);
        // This frame lets the UI system see the finished menu and put the focus on A. Tests rely
        // on that starting point.
        g.Frame();
        return rig;
    }

    /// <summary>
    /// Each row is a walk that starts at A. "Right Down Down Up" goes A, B, D, E, C, and "Down Down
    /// Up Right" goes A, C, E, C, D. The empty row presses nothing and so checks the starting focus
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(false, "", "A")]
    [InlineData(false, "Right", "B")]
    [InlineData(false, "Down", "C")]
    [InlineData(false, "Right Down", "D")]
    [InlineData(false, "Down Down", "E")]
    [InlineData(false, "Right Down Down Up", "C")] // from the wide E, up goes to the nearer C
    [InlineData(false, "Up Left", "A")] // nothing beyond the edge: the focus stays
    [InlineData(true, "Right Down", "D")]
    [InlineData(true, "Down Down Up Right", "D")]
    public void Directions_MoveToTheNearestButtonThatWay(bool pad, string presses, string expected)
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // Dropping empty entries makes the "" row loop zero times; a plain split would yield one
        // empty control name.
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.Press(p, pad);
        Assert.Equal(expected, rig.Focused);
        Assert.True(rig.Buttons[expected].IsFocused);

        rig.Press("Enter", pad);
        // The log must hold exactly one entry, which also proves that moving the focus clicked
        // nothing on the way.
        Assert.Equal([expected], rig.Clicks.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopUp_TakesTheKeys_AndBackClosesIt_ReturningTheFocus(bool pad)
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // Moves to C first, so that the focus returning to C later can be told from a fresh start
        // at A.
        rig.Press("Down", pad);
        rig.Popup.SetActive(true);
        g.Frame();
        Assert.Equal("P", rig.Focused);
        rig.Press("Left", pad); // the menu's buttons under the pop-up are out of reach
        // Had Left escaped to the menu, Down would start from a menu button and could not end on
        // Q.
        rig.Press("Down", pad);
        Assert.Equal("Q", rig.Focused);

        rig.Press("Escape", pad);
        Assert.False(rig.Popup.ActiveSelf);
        Assert.Equal("C", rig.Focused);
        Assert.False(rig.Buttons["Q"].IsFocused);

        // Shown again, the pop-up starts from its first button.
        rig.Popup.SetActive(true);
        // The pop-up was closed while Q had the focus, so P here shows that it does not resume
        // where it was.
        g.Frame();
        Assert.Equal("P", rig.Focused);
        Assert.Empty(rig.Clicks.Log);
    }

    [Fact]
    public void Back_RunsTheScopesCall_AndIsReportedForTheFrame()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        var scope = rig.Menu.GetComponent<FocusScope>()!;
        scope.OnBack.Calls.Add(new MethodCall { Target = rig.Clicks.Entity, Method = nameof(Clicks.Pressed), Argument = "back" });
        // Tap and one frame, not rig.Press: the flag holds only for the frame that handled Escape,
        // and a second frame would already have cleared it.
        hands.Tap(Key.Escape);
        g.Frame();
        Assert.True(rig.Ui.BackTakenThisFrame);
        Assert.Equal(["back"], rig.Clicks.Log);
        g.Frame();
        Assert.False(rig.Ui.BackTakenThisFrame);

        // A scope with no way back leaves Escape to the game.
        scope.OnBack.Calls.Clear();
        hands.Tap(Key.Escape);
        g.Frame();
        Assert.False(rig.Ui.BackTakenThisFrame);
        Assert.True(rig.Menu.ActiveSelf);
    }

    [Fact]
    public void ExplicitNeighbours_AndButtonsThatCannotTakeTheFocus()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // By position alone Down from A reaches C, so arriving at E proves that the explicit
        // neighbour wins.
        rig.Buttons["A"].SelectOnDown = rig.Buttons["E"];
        rig.Buttons["B"].Interactable = false;
        rig.Press("Down", pad: false);
        Assert.Equal("E", rig.Focused);
        rig.Press("Up", pad: false);
        // The directions test expects Up from E to reach C, so this Right starts at C and goes to
        // D.
        rig.Press("Right", pad: false); // B cannot be focused: D, further right, is the nearest
        Assert.Equal("D", rig.Focused);
    }

    [Fact]
    public void WithNoScopeShown_TheKeysAreLeftAlone()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // Disables only the scope component. The buttons stay active and visible, yet none may
        // show the focus or react to Enter from either device.
        rig.Menu.GetComponent<FocusScope>()!.Enabled = false;
        g.Frame();
        Assert.Null(rig.Ui.TopScope);
        rig.Press("Enter", pad: false);
        rig.Press("Enter", pad: true);
        Assert.Empty(rig.Clicks.Log);
        Assert.DoesNotContain(rig.Buttons.Values, b => b.IsFocused);
    }

    [Fact]
    public void APointerPress_HidesTheFocusAndMovesIt_TheNextKeyShowsItWhereItIs()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        Assert.True(rig.Ui.IsFocusShown);

        // Moving the mouse over D changes nothing.
        hands.Mouse = new Vector2(450, 320);
        g.Frame(2);
        Assert.Equal("A", rig.Focused);
        Assert.True(rig.Buttons["A"].IsFocused);

        hands.MouseDown = true;
        g.Frame();
        // The click runs on release, so the button must come up over D before the log is checked.
        hands.MouseDown = false;
        g.Frame();
        Assert.Equal(["D"], rig.Clicks.Log);
        Assert.Equal("D", rig.Focused);
        Assert.False(rig.Ui.IsFocusShown);

        // The first key after a pointer press is spent on showing the focus again, and only the
        // second one moves it, from D to C.
        rig.Press("Left", pad: false);
        Assert.Equal("D", rig.Focused);
        Assert.True(rig.Ui.IsFocusShown);
        rig.Press("Left", pad: false);
        Assert.Equal("C", rig.Focused);
    }

    [Fact]
    public void AFocusedValue_TakesLeftAndRight_UpAndDownStillMove()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // Placed above A, at 0 to 40 down against A's 100, so Down from the stepper has A as its
        // neighbour.
        var e = Element(g, rig.Menu, "Stepper", new Rect(100, 0, 150, 40));
        var stepper = e.AddComponent<Stepper>();
        rig.Menu.GetComponent<FocusScope>()!.FirstSelected = stepper;
        // FirstSelected is read when a scope is shown, and the menu already is. Hiding and showing
        // it makes the scope choose again.
        rig.Menu.SetActive(false);
        rig.Menu.SetActive(true);
        g.Frame();
        Assert.Equal("Stepper", rig.Focused);
        rig.Press("Right", pad: false);
        rig.Press("Right", pad: true);
        rig.Press("Left", pad: false);
        // Two steps right and one left give 1 + 1 - 1 = 1, with keys and pad changing the same
        // value.
        Assert.Equal((1, "Stepper"), (stepper.Value, rig.Focused));
        rig.Press("Down", pad: false);
        Assert.Equal("A", rig.Focused);
    }

    [Fact]
    public void AHeldArrow_RepeatsAfterAPause()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        // Held keeps the key down across frames, where Tap gives a single press.
        hands.Held.Add(Key.Down);
        g.Frame(); // C
        g.Frame(20); // a third of a second: still C
        Assert.Equal("C", rig.Focused);
        // Frame 31 of the hold; the repeat falls somewhere after frame 21. Nothing lies below E,
        // so further repeats in this span would not change the result.
        g.Frame(10); // past the delay: E
        Assert.Equal("E", rig.Focused);
    }

    [Fact]
    public void SteadyNavigation_AllocatesNothing()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        var rig = Build(g, hands);
        void Work()
        {
            for (var i = 0; i < 30; i++)
            {
                // Down and Up alternate, moving between A and C. Thirty steps is an even number,
                // so each run ends where it began and repeats the same work.
                hands.Tap(i % 2 == 0 ? Key.Down : Key.Up);
                g.Frame();
                rig.Ui.RunGuiPass(); // the focus ring
            }
        }

        // An unmeasured first run takes the one-time costs, such as JIT compilation and lists
        // growing to size, out of the measurement.
        Work();
        Assert.Equal(0, Allocations.Quietest(3, Work));
    }
}
