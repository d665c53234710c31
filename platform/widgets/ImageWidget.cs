namespace Platform;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A picture (or a plain colour block when there is none), tinted by its
/// colour. With a fill method, only <see cref="FillAmount"/> of it is drawn,
/// from the left (horizontal) or from the bottom (vertical): a progress bar.
/// </summary>
public sealed class ImageWidget : Graphic
{
    public Picture? Picture;

    public FillMethod FillMethod = FillMethod.None;

    private float _fillAmount = 1f;

    /// <summary>Rounded corners, in reference units.</summary>
    public float CornerRadius;

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
