/*
 * Holds an on/off state and keeps it in step with a mark and the other toggles of a group. Clicks
 * and property writes go through Set, which may refuse to switch off the group's last toggle; the
 * group calls ForceOff, which skips that check. Enabled and Disabled join and leave the group.
 */
namespace Platform;

/// <summary>
/// An on/off switch. Its <see cref="Graphic"/> (a check mark) is shown while
/// on. In a <see cref="ToggleGroup"/> switching one on switches the others off.
/// </summary>
public sealed class ToggleWidget : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic;

    public WidgetEvent<bool> ValueChanged = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            // The mark may have been assigned since the last change: a new toggle set to false is
            // already off, yet its mark still has to be hidden.
            ShowGraphic();
            return;
        }
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsActiveAndEnabled && IsActiveAndEnabled && _group.OnlyOn(this))
        {
            return; // the last one on in a group that needs one stays on
        }
        // Stored before the group is told, so listeners of the toggles it switches off already see
        // this one on; their events come before this one's.
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled)
        {
            _group.NotifyToggleOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn)
        {
            return;
        }
        _isOn = false;
        ShowGraphic();
        if (notify)
        {
            ValueChanged.Invoke(false);
        }
    }

    private void ShowGraphic()
    {
        // Deactivating the toggle's own object would switch the toggle off too, so a mark on that
        // object is only disabled as a component.
        if (Graphic is not null && Graphic.SceneObject != SceneObject)
        {
            Graphic.SceneObject.SetActive(_isOn);
        }
        else if (Graphic is not null)
        {
            Graphic.IsEnabled = _isOn;
        }
    }

    protected internal override void Enabled()
    {
        base.Enabled();
        if (_group is not null)
        {
            _group.Register(this);
            // Switching on while inactive skipped the group, so the others are switched off now.
            if (_isOn)
            {
                _group.NotifyToggleOn(this);
            }
        }
        ShowGraphic();
    }

    protected internal override void Disabled() => _group?.Unregister(this);

    internal override void PointerClick()
    {
        if (IsInteractable)
        {
            IsOn = !_isOn;
        }
    }
}
