namespace Platform;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A picture (or a plain colour block when there is none), tinted by its
/// colour. With a fill method, only <see cref="FillAmount"/> of it is drawn,
/// from the left (horizontal) or from the bottom (vertical): a progress bar.
/// </summary>
public sealed class ImageWidget : Graphic
{
    private Picture? _picture;
    private FillMethod _fillMethod = FillMethod.None;
    private float _cornerRadius;
    private bool _preserveAspect;

    public Picture? Picture
    {
        get => _picture;
        set => Drawn(ref _picture, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Drawn(ref _fillMethod, value);
    }

    private float _fillAmount = 1f;

    /// <summary>Rounded corners, in reference units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => Drawn(ref _cornerRadius, value);
    }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Drawn(ref _preserveAspect, value);
    }

    public float FillAmount
    {
        get => _fillAmount;
        set => Drawn(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }
}
