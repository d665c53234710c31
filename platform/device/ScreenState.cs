namespace Platform;

public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>
/// One eye's share of the screen: its area in normalised screen coordinates
/// (0..1 from the top-left) and how far the eye sits to the right of the
/// camera, in world units (negative: to the left).
/// </summary>
public readonly record struct EyeView(ScreenRect Area, float Offset);

/// <summary>The drawing surface: size in pixels, orientation and the head-mounted switch.</summary>
public sealed class ScreenState
{
    private static readonly EyeView[] SingleView = [new(new ScreenRect(0, 0, 1, 1), 0f)];

    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private ScreenOrientation _orientationBeforeHeadMounted;
    private bool _headMounted;
    private EyeView[] _eyes = SingleView;
    private float _eyeOffset = 0.032f;
    private (int Width, int Height) _oneView = (540, 960);

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Raised when the orientation is asked to change; the window host swaps its sides.</summary>
    public event Action<ScreenOrientation>? OrientationChanged;

    /// <summary>Raised when head-mounted viewing is switched on or off.</summary>
    public event Action<bool>? HeadMountedChanged;

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value)
            {
                return;
            }
            _orientation = value;
            if ((value == ScreenOrientation.LandscapeLeft) != (Width > Height))
            {
                (Width, Height) = (Height, Width);
            }
            OrientationChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Head-mounted (split, two-eye) viewing. Switched on, the view splits into
    /// two eye viewports side by side and the screen turns to landscape-left;
    /// switched off, one view again and the orientation it had before.
    /// </summary>
    public bool HeadMounted
    {
        get => _headMounted;
        set
        {
            if (_headMounted == value)
            {
                return;
            }
            _headMounted = value;
            if (value)
            {
                _orientationBeforeHeadMounted = _orientation;
                _oneView = (Width, Height);
                UpdateEyes();
                Orientation = ScreenOrientation.LandscapeLeft;
            }
            else
            {
                UpdateEyes();
                Orientation = _orientationBeforeHeadMounted;
            }
            HeadMountedChanged?.Invoke(value);
        }
    }

    /// <summary>How far each eye sits from the camera's centre in head-mounted viewing, in world units (half the eye separation).</summary>
    public float EyeOffset
    {
        get => _eyeOffset;
        set
        {
            _eyeOffset = value;
            UpdateEyes();
        }
    }

    /// <summary>The views each camera draws: one covering the screen, or the left and right eyes in head-mounted viewing.</summary>
    public IReadOnlyList<EyeView> Eyes => _eyes;

    /// <summary>
    /// Where widgets are laid out, in pixels from the top-left: the whole screen, or in head-mounted
    /// viewing one eye's share, which each eye shows as it is.
    /// </summary>
    public ScreenRect WidgetArea => _headMounted
        ? new ScreenRect(0, 0, MathF.Round(Width * _eyes[0].Area.Width), MathF.Round(Height * _eyes[0].Area.Height))
        : new ScreenRect(0, 0, Width, Height);

    /// <summary>The screen's size in one view: now, or in head-mounted viewing as it was before it turned.</summary>
    public (int Width, int Height) OneViewSize => _headMounted ? _oneView : (Width, Height);

    /// <summary>A point of the screen as the widgets see it: in head-mounted viewing, the same place in the first eye.</summary>
    public System.Numerics.Vector2 ToWidgetArea(System.Numerics.Vector2 point)
    {
        if (!_headMounted)
        {
            return point;
        }
        var area = WidgetArea;
        return area.Width <= 0 ? point : point with { X = point.X - MathF.Floor(point.X / area.Width) * area.Width };
    }

    /// <summary>The host reports the current size of its surface.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    private void UpdateEyes() => _eyes = _headMounted
        ? [new(new ScreenRect(0, 0, 0.5f, 1), -_eyeOffset), new(new ScreenRect(0.5f, 0, 0.5f, 1), _eyeOffset)]
        : SingleView;
}
