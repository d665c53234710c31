using System.Numerics;
using Platform;

namespace AppContent;

/// <summary>
/// Turns and zooms the viewer's camera. A mouse drag (or one finger) moves the picture with the
/// pointer and, let go while moving, the view coasts on and slows to rest within a second; the arrow
/// keys look around; the wheel and "+"/"-" narrow or widen the field of view between
/// <see cref="MinFieldOfView"/> and <see cref="MaxFieldOfView"/>, the camera easing to the new
/// value; a double click, "R" or <see cref="Recentre"/> looks back at the clip's centre, level.
/// Yaw 0 looks at the centre of the frame, positive yaw turns right, positive pitch looks up; pitch
/// stops short of straight up and down. A press that starts on a control does not turn the view.
/// Everything runs on real time, so a paused clip can still be looked around.
/// </summary>
public sealed class LookAround : Component
{
    public const float PitchLimit = 85f;
    public const float MinFieldOfView = 30f;
    public const float MaxFieldOfView = 120f;
    public const float DefaultFieldOfView = 75f;

    /// <summary>Degrees one wheel notch or one "+"/"-" press changes the field of view by.</summary>
    public const float ZoomStep = 5f;

    /// <summary>Degrees per second the arrow keys turn by, at the default field of view.</summary>
    public const float KeyTurnSpeed = 90f;

    /// <summary>Seconds within which the view is at rest after a flick.</summary>
    public const float CoastSeconds = 1f;

    /// <summary>Two presses closer than this (seconds) are a double click.</summary>
    public const float DoubleClickSeconds = 0.4f;

    /// <summary>Degrees turned per pixel dragged, at a 60-degree field of view.</summary>
    public float degreesPerPixel = 0.2f;

    public float yaw;

    public float pitch;

    /// <summary>The field of view the camera eases to (degrees).</summary>
    public float targetFieldOfView = DefaultFieldOfView;

    /// <summary>The controls over the view: a drag that starts on one of them is theirs (as is any press a widget takes).</summary>
    public List<WidgetRect> controls = new();

    private bool _dragging;
    private bool _deciding;
    private Vector2 _last;
    private Vector2 _velocity; // degrees per second of yaw and pitch
    private double _coastStarted;
    private double _lastPress = double.NegativeInfinity;
    private Vector2 _lastPressAt;

    /// <summary>Whether the view is still coasting after a flick.</summary>
    public bool IsCoasting => _velocity != Vector2.Zero;

    /// <summary>Looks in this direction at once (degrees), stopping any coasting.</summary>
    public void LookAt(float newYaw, float newPitch)
    {
        _velocity = Vector2.Zero;
        Turn(newYaw, newPitch);
    }

    /// <summary>Back to the clip's centre, level (the field of view stays).</summary>
    public void Recentre() => LookAt(0f, 0f);

    /// <summary>Narrows (positive steps) or widens the view by whole steps, within the limits.</summary>
    public void Zoom(float steps) => targetFieldOfView = Math.Clamp(targetFieldOfView - steps * ZoomStep, MinFieldOfView, MaxFieldOfView);

    /// <summary>Sets the field of view at once (the --fov option, a resumed view), within the limits.</summary>
    public void SetFieldOfView(float degrees)
    {
        targetFieldOfView = Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = targetFieldOfView;
        }
    }

    protected override void Created() => Apply();

    protected override void BeforeFirstFrame()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            targetFieldOfView = Math.Clamp(camera.FieldOfView, MinFieldOfView, MaxFieldOfView);
            camera.FieldOfView = targetFieldOfView;
        }
    }

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        var dt = Math.Max(Time.RealDeltaTime, 1e-4f);
        Pointer(input, dt);
        Keys(input, dt);
        Coast(dt);
        Ease(dt);
    }

    private float DegreesPerPixel => degreesPerPixel * (GetComponent<Camera>()?.FieldOfView ?? 60f) / 60f;

    private void Pointer(InputState input, float dt)
    {
        if (input.MousePressedThisFrame)
        {
            // Whether a widget took the press is known once the widgets have
            // seen it, so the drag is decided in the next frame.
            _deciding = true;
            _dragging = false;
            _velocity = Vector2.Zero;
            _last = input.MousePosition;
        }
        else if (_deciding)
        {
            _deciding = false;
            var onView = !input.PointerTaken && !OnControl(_last);
            _dragging = input.MouseHeld && onView;
            if (onView)
            {
                var now = Time.RealTime;
                if (now - _lastPress <= DoubleClickSeconds && Vector2.Distance(_lastPressAt, _last) < 24f)
                {
                    Recentre();
                    _lastPress = double.NegativeInfinity;
                }
                else
                {
                    _lastPress = now;
                    _lastPressAt = _last;
                }
            }
        }
        if (_dragging && input.MouseHeld)
        {
            var delta = input.MousePosition - _last;
            _last = input.MousePosition;
            var turn = new Vector2(-delta.X, delta.Y) * DegreesPerPixel;
            Turn(yaw + turn.X, pitch + turn.Y);
            // The speed of the last moments of the drag, what the view coasts on with.
            var blend = Math.Clamp(dt * 20f, 0f, 1f);
            _dragVelocity = Vector2.Lerp(_dragVelocity, turn / dt, blend);
        }
        if (_dragging && !input.MouseHeld)
        {
            _dragging = false;
            if (_dragVelocity.Length() > MinCoastSpeed)
            {
                _velocity = _dragVelocity;
                _coastStarted = Time.RealTime;
            }
        }
        if (!_dragging)
        {
            _dragVelocity = Vector2.Zero;
        }
        if (input.WheelDelta != 0 && !input.PointerTaken)
        {
            Zoom(input.WheelDelta);
        }
    }

    private Vector2 _dragVelocity;

    /// <summary>Degrees per second under which a let-go drag does not coast.</summary>
    private const float MinCoastSpeed = 2f;

    private void Keys(InputState input, float dt)
    {
        if (input.WasPressed(Key.R))
        {
            Recentre();
        }
        Zoom(input.PressCount(Key.Plus) - input.PressCount(Key.Minus));
        var x = (input.IsHeld(Key.Right) ? 1 : 0) - (input.IsHeld(Key.Left) ? 1 : 0);
        var y = (input.IsHeld(Key.Up) ? 1 : 0) - (input.IsHeld(Key.Down) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            var speed = KeyTurnSpeed * (GetComponent<Camera>()?.FieldOfView ?? DefaultFieldOfView) / DefaultFieldOfView;
            LookAt(yaw + x * speed * dt, pitch + y * speed * dt);
        }
    }

    /// <summary>Slows the coasting view down so it comes to rest within <see cref="CoastSeconds"/>.</summary>
    private void Coast(float dt)
    {
        if (_velocity == Vector2.Zero)
        {
            return;
        }
        var left = CoastSeconds - (float)(Time.RealTime - _coastStarted);
        if (left <= 0 || _velocity.Length() < MinCoastSpeed)
        {
            _velocity = Vector2.Zero;
            return;
        }
        Turn(yaw + _velocity.X * dt, pitch + _velocity.Y * dt);
        // Friction, and never slower than what stops it when the second runs out.
        _velocity *= MathF.Min(MathF.Exp(-5f * dt), MathF.Max(0f, (left - dt) / left));
    }

    /// <summary>The camera's field of view eases to the target, closing most of the gap in a fifth of a second.</summary>
    private void Ease(float dt)
    {
        if (GetComponent<Camera>() is not { } camera || camera.FieldOfView == targetFieldOfView)
        {
            return;
        }
        var next = targetFieldOfView + (camera.FieldOfView - targetFieldOfView) * MathF.Exp(-12f * dt);
        camera.FieldOfView = MathF.Abs(next - targetFieldOfView) < 0.05f ? targetFieldOfView : next;
    }

    private void Turn(float newYaw, float newPitch)
    {
        yaw = Wrap(newYaw);
        pitch = Math.Clamp(newPitch, -PitchLimit, PitchLimit);
        Apply();
    }

    private bool OnControl(Vector2 point)
    {
        foreach (var control in controls)
        {
            if (!control.IsDestroyed && control.SceneObject.ActiveInHierarchy && control.ScreenRect.Contains(Engine.Screen.ToWidgetArea(point)))
            {
                return true;
            }
        }
        return false;
    }

    private void Apply()
    {
        var toRadians = MathF.PI / 180f;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * toRadians, -pitch * toRadians, 0f);
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }
        return d;
    }
}
