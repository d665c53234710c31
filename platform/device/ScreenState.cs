namespace Platform;

public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>The drawing surface: size in pixels, orientation and the head-mounted switch.</summary>
public sealed class ScreenState
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Raised when the orientation is asked to change; the window host swaps its sides.</summary>
    public event Action<ScreenOrientation>? OrientationChanged;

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

    /// <summary>Head-mounted (split, two-eye) viewing is on.</summary>
    public bool HeadMounted { get; set; }

    /// <summary>The host reports the current size of its surface.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
