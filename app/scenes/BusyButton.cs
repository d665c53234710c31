using Connectivity;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// Shows that a pressed button's account command is under way: the label
/// gives way to a spinner and the button takes no second press until the
/// account manager reports the command done.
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

    private bool _busy;

    public bool IsBusy => _busy;

    /// <summary>Called by the button's own click, before the command starts.</summary>
    public void Begin()
    {
        _busy = true;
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
            if (busy.IsBusy || busy.alsoWaitFor is { IsBusy: true } || ready?.Invoke() == false)
            {
                return;
            }
            busy.Begin();
            command();
        });
        return busy;
    }
}
