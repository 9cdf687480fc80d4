using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Platformer.Input;

/// <summary>
/// The on-screen stick: a pointer that begins inside its share of the screen takes it; once the
/// pointer has moved, each axis reports −1, 0 or 1 beyond a square dead zone, and the centre is
/// dragged behind a finger that strays too far. It hands its state to the <see cref="Controller"/>.
/// </summary>
/// <remarks>
/// Works in pixels with y up from the bottom of the screen, so "up" on the stick is positive;
/// screen positions (y down from the top) are turned around where they come in and go out.
/// </remarks>
public class TouchMovement : Component
{
    private const int NoPointer = -10;

    public PlayerController? Controller;
    public Entity? Control;
    public Entity? Selection;
    public Entity? Center;
    public float ScreenAreaSize = 0.5f;
    public float CenterDistance = 0.1f;
    public float CancelDistance = 0.05f;

    private Vector2 _delta;
    private Vector2 _center;
    private bool _isPressed;
    private bool _isActive;
    private Vector2 _pixel;
    private int _touchId = NoPointer;
    private Vector2 _previousMousePosition;
    private bool _previousMouseDown;

    public Vector2 Delta => _delta;

    protected override void OnPointerDown(PointerEventData eventData)
    {
        var pixel = Up(eventData.Position);
        if (_isPressed || !isInside(pixel)) return;
        _isPressed = true;
        _isActive = false;
        _touchId = eventData.PointerId;
        var motion = new Vector2(eventData.Delta.X, -eventData.Delta.Y);
        if (motion.Length() > 1f) processDelta(pixel, motion);
    }

    protected override void Update()
    {
        var wasPressed = _isPressed;
        _isPressed = false;
        if (!wasPressed) _center = OwnPosition();

        var input = Runtime.Input;
        var previousMouse = _previousMousePosition;
        var previousDown = _previousMouseDown;
        _previousMousePosition = Up(input.MousePosition);
        _previousMouseDown = input.GetMouseButton(MouseButton.Left);

        if (input.Touches.Count > 0)
        {
            // As with the mouse below: the finger that held the stick must still be known while the touches are tested.
            var holder = NoPointer;
            foreach (var t in input.Touches)
            {
                if (process(t.FingerId, Up(t.Position), new Vector2(t.Delta.X, -t.Delta.Y), wasPressed, t.Phase == PointerPhase.Began))
                {
                    holder = t.FingerId;
                    break;
                }
            }

            _touchId = holder;
        }
        else
        {
            // The pointer that held the stick last frame must still be known while it is tested,
            // or a held mouse button could never keep the stick past its first frame.
            var held = _previousMouseDown &&
                process(InputState.MousePointerId, _previousMousePosition, _previousMousePosition - previousMouse, wasPressed, !previousDown);
            _touchId = held ? InputState.MousePointerId : NoPointer;
        }

        if (!_isPressed)
        {
            _isActive = false;
            _delta = Vector2.Zero;
            idleVisuals();
        }
        else if (_isActive)
        {
            activeVisuals();
        }
        else
        {
            idleVisuals();
        }

        if (Controller.IsAlive())
        {
            if (_delta.LengthSquared() > 0)
            {
                Controller.HasMovement = true;
                Controller.Movement = _delta;
            }
            else
            {
                Controller.HasMovement = false;
            }
        }
    }

    private bool process(int id, Vector2 pixel, Vector2 motion, bool wasPressed, bool canBegin)
    {
        var continuing = wasPressed && id == _touchId;
        var overUI = EventSystem.IsPointerOverUI(id);
        var beginning = canBegin && !wasPressed && !overUI && isInside(pixel);
        if (!continuing && !beginning) return false;
        Vector2 offset;
        if (_isActive)
        {
            _pixel = pixel;
            offset = pixel - _center;
        }
        else
        {
            if (motion.Length() <= 1f)
            {
                _isPressed = true;
                return true;
            }

            _pixel = pixel;
            offset = motion;
        }

        setDelta(offset);
        _isPressed = true;
        _isActive = true;
        return true;
    }

    private bool isInside(Vector2 pixel)
    {
        var width = Runtime.Screen.Width;
        return OwnPosition().X < width * 0.5f ? pixel.X <= ScreenAreaSize * width : pixel.X >= width - (ScreenAreaSize * width);
    }

    private void setDelta(Vector2 offset)
    {
        var height = Runtime.Screen.Height;
        var dead = CancelDistance * height;
        var x = offset.X < -dead ? -1 : offset.X > dead ? 1 : 0;
        var y = offset.Y < -dead ? -1 : offset.Y > dead ? 1 : 0;
        _delta = new Vector2(x, y);
        var live = new Vector2(x == 0 ? 0 : offset.X, y == 0 ? 0 : offset.Y);
        var r = CenterDistance * height;
        var e = live.Length();
        if (e > r) _center = _pixel - (offset / e * r);
    }

    private void processDelta(Vector2 pixel, Vector2 motion)
    {
        _pixel = pixel;
        setDelta(motion);
        _isPressed = _isActive = true;
    }

    private void processPixel(Vector2 pixel)
    {
        _pixel = pixel;
        setDelta(pixel - _center);
        _isPressed = _isActive = true;
    }

    private void activeVisuals()
    {
        if (Control.IsAlive())
        {
            var p = PositionOf(Control);
            if ((p.X * p.X) > 200 && (p.Y * p.Y) > 200)
            {
                Place(Control, _pixel);
                Debug.Log("Stick follows the finger");
            }
        }

        if (Selection.IsAlive())
        {
            Place(Selection, _pixel);
            Selection.SetActive(true);
        }

        if (Center.IsAlive())
        {
            Place(Center, _center);
            Center.SetActive(true);
        }
    }

    private void idleVisuals()
    {
        var home = OwnPosition();
        if (Control.IsAlive()) Place(Control, home);
        if (Center.IsAlive() && Center.ActiveSelf) Place(Center, home);
    }

    private Vector2 OwnPosition() => PositionOf(Entity);

    private Vector2 PositionOf(Entity e) => e.GetComponent<RectTransform>() is { } rt ? Up(rt.ScreenPosition) : Up(new Vector2(e.Transform.Position.X, e.Transform.Position.Y));

    private void Place(Entity e, Vector2 upPixel)
    {
        var screen = Down(upPixel);
        if (e.GetComponent<RectTransform>() is { } rt) rt.ScreenPosition = screen;
    }

    private Vector2 Up(Vector2 screen) => new(screen.X, Runtime.Screen.Height - screen.Y);

    private Vector2 Down(Vector2 up) => new(up.X, Runtime.Screen.Height - up.Y);
}
