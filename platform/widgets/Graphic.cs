namespace Platform;

/// <summary>
/// A widget that draws something in its rectangle: a colour, a tint that
/// buttons set for their state, and whether it catches the pointer.
/// </summary>
public abstract class Graphic : Widget
{
    private Colour _colour = Colour.White;
    private Colour _tint = Colour.White;

    public Colour Colour
    {
        get => _colour;
        set => Drawn(ref _colour, value);
    }

    /// <summary>Catches the pointer: the top-most such graphic under the pointer receives the press.</summary>
    public bool RaycastTarget = true;

    /// <summary>The state tint set by a button, toggle or field that uses this graphic; white when none.</summary>
    public Colour Tint
    {
        get => _tint;
        internal set => Drawn(ref _tint, value);
    }

    /// <summary>
    /// Counts the changes of what this graphic draws: every setter of a drawn
    /// property bumps it when the value changes, so the window tells a changed
    /// frame from its state without listing what each kind draws. A picture's
    /// own content counts apart (<see cref="Picture.Version"/>).
    /// </summary>
    public long Revision { get; private set; }

    /// <summary>Sets a drawn property, counting a change in <see cref="Revision"/>.</summary>
    protected void Drawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Revision++;
        }
    }


    /// <summary>The colour to draw: own colour, state tint, and the alpha of the groups above.</summary>
    public Colour DrawColour
    {
        get
        {
            var c = Colour.Multiply(Tint);
            return c.WithAlpha(c.A * WidgetGroup.EffectiveAlpha(SceneObject));
        }
    }

}
