namespace Platform;

/// <summary>
/// A widget that draws something in its rectangle: a colour, a tint that
/// buttons set for their state, and whether it catches the pointer.
/// </summary>
public abstract class Graphic : Widget
{
    public Colour Colour = Colour.White;

    /// <summary>Catches the pointer: the top-most such graphic under the pointer receives the press.</summary>
    public bool RaycastTarget = true;

    /// <summary>The state tint set by a button, toggle or field that uses this graphic; white when none.</summary>
    public Colour Tint { get; internal set; } = Colour.White;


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
