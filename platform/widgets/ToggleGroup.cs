namespace Platform;

/// <summary>Makes its toggles exclusive: at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private List<ToggleWidget> _toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff;

    /// <summary>The live toggles of this group.</summary>
    public IReadOnlyList<ToggleWidget> Toggles
    {
        get
        {
            // After a copy the list may hold toggles of the original tree; they belong elsewhere.
            _toggles.RemoveAll(t => t.IsDestroyed || t.Group != this || !t.IsActiveAndEnabled);
            return _toggles;
        }
    }

    public IEnumerable<ToggleWidget> ActiveToggles => Toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn => Toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in Toggles.ToList())
        {
            t.ForceOff(notify);
        }
    }

    internal void Register(ToggleWidget toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(ToggleWidget toggle) => _toggles.Remove(toggle);

    internal bool OnlyOn(ToggleWidget toggle) => toggle.IsOn && Toggles.All(t => t == toggle || !t.IsOn);

    internal void NotifyToggleOn(ToggleWidget on)
    {
        foreach (var t in Toggles.ToList())
        {
            if (t != on)
            {
                t.ForceOff(notify: true);
            }
        }
    }

    protected internal override void BeforeFirstFrame()
    {
        // A group that must keep one on, with none on, switches the first on.
        if (!AllowSwitchOff && !AnyTogglesOn && Toggles.Count > 0)
        {
            Toggles[0].IsOn = true;
        }
    }
}
