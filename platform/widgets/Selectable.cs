namespace Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// The part every pressable widget shares: whether it is interactable, its
/// state under the pointer and the tint it gives its target graphic.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state colours (the button's background, usually).</summary>
    public Graphic? TargetGraphic;

    public ColourBlock Colours = ColourBlock.Default;

    private Colour _tintFrom = Colour.White;
    private Colour _tintTo = Colour.White;
    private float _tintElapsed;
    private bool _tintStarted;


    /// <summary>Interactable itself, switched on, and not locked by a group above it.</summary>
    public bool IsInteractable =>
        Interactable && IsActiveAndEnabled && WidgetGroup.AllowsInteraction(SceneObject);

    public SelectionState State
    {
        get
        {
            if (!IsInteractable)
            {
                return SelectionState.Disabled;
            }
            var pointer = PointerDispatcher.For(Engine);
            if (pointer.PressedSelectable == this && pointer.HoveredSelectable == this)
            {
                return SelectionState.Pressed;
            }
            return pointer.HoveredSelectable == this || IsSelected ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether this widget holds the keyboard focus (input fields).</summary>
    protected virtual bool IsSelected => false;

    protected internal override void Created()
    {
        base.Created();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>The first tint after switching on is taken at once, not faded to.</summary>
    protected internal override void Enabled() => _tintStarted = false;

    protected internal override void EveryFrame() => UpdateTint(instant: false);

    /// <summary>Moves the target graphic's tint towards the colour of the current state.</summary>
    internal void UpdateTint(bool instant)
    {
        if (TargetGraphic is null)
        {
            return;
        }
        var target = Colours.For(State);
        if (!_tintStarted || instant || Colours.FadeDuration <= 0)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = target;
            _tintElapsed = Colours.FadeDuration;
            TargetGraphic.Tint = target;
            return;
        }
        if (target != _tintTo)
        {
            _tintFrom = TargetGraphic.Tint;
            _tintTo = target;
            _tintElapsed = 0;
        }
        _tintElapsed += Time.RealDeltaTime;
        TargetGraphic.Tint = Colour.Lerp(_tintFrom, _tintTo, _tintElapsed / Colours.FadeDuration);
    }

    /// <summary>The pointer went down on this widget.</summary>
    internal virtual void PointerDown() { }

    /// <summary>The pointer came up over this widget after going down on it.</summary>
    internal virtual void PointerClick() { }
}
