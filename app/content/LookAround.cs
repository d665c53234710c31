using System.Numerics;
using Platform;

namespace AppContent;

/// <summary>
/// Turns the viewer's camera with a mouse drag (or one finger): dragging
/// moves the picture with the pointer. Yaw 0 looks at the centre of the
/// frame, positive yaw turns right, positive pitch looks up; pitch stops
/// short of straight up and down. A drag that starts on a control does not
/// turn the view.
/// </summary>
public sealed class LookAround : Component
{
    public const float PitchLimit = 85f;

    /// <summary>Degrees turned per pixel dragged, at a 60-degree field of view.</summary>
    public float degreesPerPixel = 0.2f;

    public float yaw;

    public float pitch;

    /// <summary>The controls over the view: a drag that starts on one of them is theirs (as is any press a widget takes).</summary>
    public List<WidgetRect> controls = new();

    private bool _dragging;
    private bool _deciding;
    private Vector2 _last;

    /// <summary>Looks in this direction at once (degrees).</summary>
    public void LookAt(float newYaw, float newPitch)
    {
        yaw = Wrap(newYaw);
        pitch = Math.Clamp(newPitch, -PitchLimit, PitchLimit);
        Apply();
    }

    protected override void Created() => Apply();

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.MousePressedThisFrame)
        {
            // Whether a widget took the press is known once the widgets have
            // seen it, so the drag is decided in the next frame.
            _deciding = true;
            _dragging = false;
            _last = input.MousePosition;
        }
        else if (_deciding)
        {
            _deciding = false;
            _dragging = input.MouseHeld && !input.PointerTaken && !OnControl(_last);
        }
        if (_dragging && input.MouseHeld)
        {
            var delta = input.MousePosition - _last;
            _last = input.MousePosition;
            if (delta != Vector2.Zero)
            {
                var scale = degreesPerPixel * (GetComponent<Camera>()?.FieldOfView ?? 60f) / 60f;
                LookAt(yaw - delta.X * scale, pitch + delta.Y * scale);
            }
        }
        if (!input.MouseHeld)
        {
            _dragging = false;
        }
    }

    private bool OnControl(Vector2 point)
    {
        foreach (var control in controls)
        {
            if (!control.IsDestroyed && control.SceneObject.ActiveInHierarchy && control.ScreenRect.Contains(point))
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
