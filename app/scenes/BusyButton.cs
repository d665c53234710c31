using Connectivity;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// Shows that a pressed button's account command is under way: the label
/// gives way to a spinner and the button takes no second press until the
/// account manager reports the command done. On a button that sends
/// something once (a registration), the second press of a double click is no
/// new press, even when a quick back end has already answered the first.
/// </summary>
public sealed class BusyButton : Component
{
    public ButtonWidget? button;

    public TextWidget? label;

    public Spinner? spinner;

    /// <summary>When the command is over; the account manager's done flag unless set.</summary>
    public Func<bool>? isDone;

    /// <summary>A button whose command shares the transport with this one: neither takes a press while the other runs.</summary>
    public BusyButton? alsoWaitFor;

    /// <summary>Within this much real time of a press that started the command, another press is the same one.</summary>
    public const double DoublePressSeconds = 0.5;

    /// <summary>Whether a press within <see cref="DoublePressSeconds"/> of the last one that started the command is ignored.</summary>
    public bool ignoresDoublePress;

    private bool _busy;

    private double _pressedAt = double.NegativeInfinity;

    public bool IsBusy => _busy;

    private bool IsSecondPressOfDoubleClick => ignoresDoublePress && Engine.Time.RealTime - _pressedAt < DoublePressSeconds;

    /// <summary>Called by the button's own click, before the command starts.</summary>
    public void Begin()
    {
        _busy = true;
        _pressedAt = Engine.Time.RealTime;
        Show(busy: true);
    }

    // A panel switched off by the command's own outcome (a login that leaves
    // its panel) must not come back still busy.
    protected override void Enabled() => EveryFrame();

    protected override void EveryFrame()
    {
        if (_busy && (isDone?.Invoke() ?? ConnectivityInterfaceManager.Of(Engine).isDone))
        {
            _busy = false;
            Show(busy: false);
        }
        if (!_busy && button is not null)
        {
            button.Interactable = alsoWaitFor is not { IsBusy: true };
        }
    }

    private void Show(bool busy)
    {
        if (button is not null)
        {
            button.Interactable = !busy;
        }
        if (label is not null)
        {
            label.SceneObject.SetActive(!busy);
        }
        spinner?.SceneObject.SetActive(busy);
    }

    /// <summary>Gives a primary button a spinner and binds <paramref name="command"/> behind the busy state.</summary>
    /// <param name="ready">Checked at each press before anything starts: false leaves the button as it was (the check shows why).</param>
    public static BusyButton Attach(ButtonWidget button, Action command, Func<bool>? isDone = null, Func<bool>? ready = null)
    {
        var busy = button.SceneObject.AddComponent<BusyButton>();
        busy.button = button;
        busy.isDone = isDone;
        busy.label = button.SceneObject.FindChild("Text")?.GetComponent<TextWidget>();
        var spinnerObject = new SceneObject("Spinner", button.SceneObject);
        spinnerObject.AddComponent<WidgetRect>().Stretch();
        busy.spinner = spinnerObject.AddComponent<Spinner>();
        spinnerObject.SetActive(false);
        button.Clicked.AddListener(() =>
        {
            if (busy.IsBusy || busy.alsoWaitFor is { IsBusy: true } || busy.IsSecondPressOfDoubleClick || ready?.Invoke() == false)
            {
                return;
            }
            busy.Begin();
            command();
        });
        return busy;
    }
}
