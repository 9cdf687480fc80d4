/*
 * Drives the player prefab from a touch stick, keys and a gamepad, and checks which intents reach
 * the motor. Rig builds the world and wires the stick to the player's controller, while the input
 * source passed to it is sampled by frame number as the test steps the game. Scripted frames count
 * from 1 with the first Frame call, so the step counts in a test must match the numbers in its
 * script. Results are read from the stick's Delta, the controller's HasMovement, or an IntentProbe
 * that copies the motor's fields in the middle of a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using Game.Platformer.Input;
using Game.Platformer.Motor;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Controls;

public sealed class PlayerControlTests
{
    /// <summary>A floor, the player prefab, and a canvas with a stick at a screen point (pixels from the top-left).</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The defaults put the stick at the lower left of a 1920 by 1080 screen. The height
        /// matters to the tests because the dead zone and the trailing distance are worked out from
        /// it.
        /// </summary>
        public Rig(IInputSource input, int width = 1920, int height = 1080, float stickX = 200, float stickY = 880)
        {
            // The game must exist before anything else here, since the entities are spawned into
            // it and the prefab is loaded through its content.
            Game = new TestGame(input: input, width: width, height: height);
            var floor = Game.Spawn("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(100, 1, 4);
            floor.AddComponent<BoxCollider>();
            Player = Entity.Instantiate(Game.Runtime.Content.LoadPrefabTemplate("prefabs/player"));
            Motor = Player.GetComponent<CharacterMotor>()!;
            Controller = Player.GetComponent<PlayerController>()!;
            var canvas = Game.Spawn("Canvas");
            // Constant pixel size keeps one canvas unit equal to one screen pixel, so the pixel
            // distances in the scripts hold.
            canvas.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            Center = Ui(canvas, "Center", new Vector2(60, 60));
            var stick = Ui(canvas, "Stick", new Vector2(230, 230));
            stick.GetComponent<RectTransform>()!.ScreenPosition = new Vector2(stickX, stickY);
            Stick = stick.AddComponent<TouchMovement>();
            // The stick does not look these up in the rig: it needs the controller it reports to
            // and the centre it drags, both set before the first frame.
            Stick.Controller = Controller;
            Stick.Center = Center;
        }

        public TestGame Game { get; }

        public Entity Player { get; }

        public CharacterMotor Motor { get; }

        public PlayerController Controller { get; }

        public TouchMovement Stick { get; }

        public Entity Center { get; }

        public Vector2 CenterOnScreen => Center.GetComponent<RectTransform>()!.ScreenPosition;

        private Entity Ui(Entity canvas, string name, Vector2 size)
        {
            var e = Game.Spawn(name);
            e.Transform.SetParent(canvas.Transform);
            var rt = e.AddComponent<RectTransform>();
            // Both anchors sit on one corner, so SizeDelta is the element's plain size and does
            // not add to the canvas size.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = size;
            return e;
        }

        public void Dispose() => Game.Dispose();
    }

    private static ScriptedInput Script(params string[] lines) => ScriptedInput.Parse(lines, "test");

    [Fact]
    public void Stick_HeldStill_NeverMoves_ThenReadsDigitalAxesBeyondTheDeadZone_AndDragsItsCentre()
    {
        // 1080 pixels high: a dead zone of 54 pixels, the centre trailing at 108.
        using var r = new Rig(Script(
            "1 move 200 880", "3 down 200 880", "10 move 230 880", "11 move 250 880", "12 move 256 880",
            "13 move 400 800", "20 up"));
        // The press comes at frame 3, and the pointer then rests until frame 10, so frames 3 to 9
        // cover a finger held without motion.
        r.Game.Frame(9);
        Assert.Equal(Vector2.Zero, r.Stick.Delta); // held at home: nothing moves
        Assert.False(r.Controller.HasMovement);
        r.Game.Frame(); // first motion (30 px) activates it, still inside the dead zone
        Assert.Equal(Vector2.Zero, r.Stick.Delta);
        r.Game.Frame(); // 50 px from the centre: inside
        Assert.Equal(Vector2.Zero, r.Stick.Delta);
        r.Game.Frame(); // 56 px: outside
        Assert.Equal(new Vector2(1, 0), r.Stick.Delta);
        Assert.True(r.Controller.HasMovement);

        r.Game.Frame(); // up and right, far out: both axes, and the centre is pulled 108 px behind the finger
        // The finger is 200 px right of the old centre and 80 px above it, both beyond 54. Screen
        // y grows downwards, so going from 880 to 800 reads as up, +1. The distance is about 215
        // px, more than 108, which is why the centre has to follow.
        Assert.Equal(new Vector2(1, 1), r.Stick.Delta);
        var offset = new Vector2(400, 800) - r.CenterOnScreen;
        Assert.Equal(108f, offset.Length(), 1);

        // Frames 14 to 21, one past the lift at frame 20.
        r.Game.Frame(8);
        Assert.Equal(Vector2.Zero, r.Stick.Delta);
        Assert.False(r.Controller.HasMovement);
    }

    /// <summary>Touches by frame: one finger per frame at most, as (frame, finger, position, motion, phase).</summary>
    private sealed class Fingers(params (long Frame, int Finger, Vector2 At, Vector2 Motion, PointerPhase Phase)[] touches) : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            // Frames without an entry add no touch, so every frame in which the finger is down
            // needs its own line, the stationary one included.
            foreach (var t in touches)
            {
                if (t.Frame == frame) input.AddTouch(new Touch(t.Finger, t.At, t.Motion, t.Phase));
            }
        }
    }

    [Fact]
    public void Stick_AFingerThatHoldsIt_KeepsItWhileItMoves_AndLetsGoWhenLifted()
    {
        // The finger begins exactly on the stick's centre, so the motions that follow are also its
        // offsets from the centre.
        var a = new Vector2(200, 880);
        using var r = new Rig(new Fingers(
            (2, 7, a, Vector2.Zero, PointerPhase.Began),
            (3, 7, a + new Vector2(100, 0), new Vector2(100, 0), PointerPhase.Moved),
            (4, 7, a + new Vector2(110, -100), new Vector2(10, -100), PointerPhase.Moved),
            (5, 7, a + new Vector2(110, -100), Vector2.Zero, PointerPhase.Stationary),
            (6, 7, a + new Vector2(110, -100), Vector2.Zero, PointerPhase.Ended)));
        r.Game.Frame(2);
        Assert.Equal(Vector2.Zero, r.Stick.Delta); // touched, not moved yet
        r.Game.Frame();
        Assert.Equal(new Vector2(1, 0), r.Stick.Delta);
        r.Game.Frame();
        Assert.Equal(new Vector2(1, 1), r.Stick.Delta);
        // The Stationary touch reports zero motion, so the stick must go by where the finger is,
        // not by how far it moved this frame.
        r.Game.Frame();
        Assert.Equal(new Vector2(1, 1), r.Stick.Delta); // held still, far out: still pushed
        Assert.True(r.Controller.HasMovement);
        // Frame 6 delivers the Ended touch, and frame 7 has no touch at all.
        r.Game.Frame(2);
        Assert.Equal(Vector2.Zero, r.Stick.Delta);
        Assert.False(r.Controller.HasMovement);
    }

    [Theory]
    [InlineData(1700f, 1000f, true)]   // a stick on the right half: the rightmost half of the width
    [InlineData(1700f, 900f, false)]
    [InlineData(200f, 900f, true)]     // on the left half: the leftmost half
    [InlineData(200f, 1000f, false)]
    public void Stick_TakesOnlyPointersThatBeginInItsShareOfTheScreen(float stickX, float pointerX, bool taken)
    {
        // The pointers at 900 and 1000 lie on either side of the screen's middle, 960. The drag of
        // 200 px is far beyond the dead zone, so a zero Delta can only mean that the pointer was
        // not taken.
        using var r = new Rig(Script($"1 move {pointerX} 500", $"3 down {pointerX} 500", $"4 move {pointerX + 200} 500"), stickX: stickX);
        r.Game.Frame(4);
        Assert.Equal(taken, r.Stick.Delta != Vector2.Zero);
    }

    /// <summary>Reads the motor's intents after the controls wrote them and before the motor latched them.</summary>
    private sealed class IntentProbe : Component
    {
        /// <summary>
        /// Must be set before the first frame, because Update reads it without a null check.
        /// </summary>
        public CharacterMotor? Motor;
        public float Movement;
        public float Climb;
        public bool Jump;
        public bool Attack;

        /// <summary>
        /// The values are copied during the frame because a test regains control only after the
        /// whole frame, when the motor has already taken its intents.
        /// </summary>
        protected internal override void Update()
        {
            Movement = Motor!._movementInput;
            Climb = Motor._climbInput;
            Jump = Motor._jumpInput;
            Attack = Motor._wantsToAttack;
        }
    }

    [Fact]
    public void Keys_RightWinsOverLeft_DownWinsOverUp_AndSpaceAndOneAreIntents()
    {
        using var r = new Rig(Script("2 hold Left", "2 hold Right", "2 hold Up", "2 hold Down", "2 press Space", "2 press Digit1"));
        var probe = r.Game.Spawn("Probe").AddComponent<IntentProbe>();
        probe.Motor = r.Motor;
        r.Game.Frame(2);
        // Opposite keys do not cancel out: right gives +1 and down gives -1, although left and up
        // are held as well.
        Assert.Equal((1f, -1f, true, true), (probe.Movement, probe.Climb, probe.Jump, probe.Attack));
        Assert.Equal(CharacterDirection.Right, r.Motor.Direction);
        r.Game.Frame();
        Assert.False(probe.Jump); // a press is one frame's intent
    }

    [Fact]
    public void KnockedDown_EveryFrameAsksToStandUp_AndNoInputReachesTheMotor()
    {
        using var r = new Rig(Script("1 hold Left", "1 press Space"));
        var probe = r.Game.Spawn("Probe").AddComponent<IntentProbe>();
        probe.Motor = r.Motor;
        // The knock-out comes before the first frame, so the keys of frame 1 already meet a motor
        // that is down.
        r.Motor.KnockOut(isTemporary: false);
        r.Game.Frame();
        Assert.True(r.Motor._wantsToStandUp);
        // Left is held and Space pressed in this very frame, yet the motor sees neither.
        Assert.Equal((0f, false), (probe.Movement, probe.Jump));
    }

    [Fact]
    public void ActionButton_ShowsWhileAValidActionIsAvailable_AndEnteringTwiceListsOnce()
    {
        using var r = new Rig(Script());
        var button = r.Game.Spawn("Action");
        r.Controller.ActionUI = button;
        var lever = r.Game.Spawn("Lever").AddComponent<OnAction>();
        // The player prefab carries the Player tag, so this condition holds until the test changes
        // the tag.
        lever.Conditions = [new ConditionDesc { Condition = Condition.HasTag, Tag = "Player" }];
        r.Game.Frame();
        // The button was spawned active and is hidden by the first frame, because no action has
        // been entered.
        Assert.False(button.ActiveSelf);

        r.Motor.EnterAction(lever);
        r.Motor.EnterAction(lever);
        r.Game.Frame();
        Assert.True(button.ActiveSelf);
        Assert.Same(lever, r.Motor.Action);

        // The lever has not been left, so what hides the button is the condition being checked
        // again in the next frame.
        r.Player.Tag = "Respawn"; // the conditions stop holding
        r.Game.Frame();
        Assert.False(button.ActiveSelf);

        // The tag is restored first, so that the button staying hidden afterwards comes from
        // leaving and not from a failed condition.
        r.Player.Tag = "Player";
        r.Motor.LeaveAction(lever);
        r.Motor.LeaveAction(lever); // leaving again changes nothing
        r.Game.Frame();
        Assert.False(button.ActiveSelf);
        Assert.Null(r.Motor.Action);
    }

    [Fact]
    public void TouchAttack_TheFirstOneStaysTheInstance()
    {
        using var r = new Rig(Script());
        // The instance is static, so the order of these two lines decides the result: the later
        // component must not replace the earlier.
        var first = r.Game.Spawn("Attack").AddComponent<TouchAttack>();
        var second = r.Game.Spawn("Attack 2").AddComponent<TouchAttack>();
        Assert.Same(first, TouchAttack.Instance);
        Assert.NotSame(second, TouchAttack.Instance);
    }

    private sealed class Pad : IInputSource
    {
        /// <summary>
        /// The test changes these fields between frames, and Sample writes the whole state again
        /// each time, so a value lasts until it is changed.
        /// </summary>
        public float X;
        public float Y;
        public bool South;
        public bool West;

        public void Sample(InputState input, long frame)
        {
            input.GamepadConnected = true;
            input.SetGamepadAxis(GamepadAxis.LeftX, X);
            input.SetGamepadAxis(GamepadAxis.LeftY, Y);
            input.SetGamepadButton(GamepadButton.South, South);
            input.SetGamepadButton(GamepadButton.West, West);
        }
    }

    [Fact]
    public void Gamepad_DrivesTheSameIntents_StickLeftJumpsAndAttacks()
    {
        var pad = new Pad { X = -0.8f, Y = -0.9f, South = true, West = true };
        using var r = new Rig(pad);
        var probe = r.Game.Spawn("Probe").AddComponent<IntentProbe>();
        probe.Motor = r.Motor;
        r.Game.Frame(2);
        // A deflection of 0.8 becomes a full -1: the stick is read as a direction, not as an
        // amount.
        Assert.Equal(-1f, probe.Movement);
        Assert.Equal(1f, probe.Climb); // pads report up as negative
        Assert.Equal(CharacterDirection.Left, r.Motor.Direction);
        // South stays true here, so the frame below also shows that a button held down does not
        // ask for another jump.
        pad.X = 0.2f; // inside the dead zone
        r.Game.Frame();
        Assert.Equal(0f, probe.Movement);
        Assert.False(probe.Jump); // held, not pressed again
    }
}
