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

    private bool _busy;

    public bool IsBusy => _busy;

    /// <summary>Called by the button's own click, before the command starts.</summary>
    public void Begin()
    {
        _busy = true;
        Show(busy: true);
    }

    protected override void EveryFrame()
    {
        if (_busy && ConnectivityInterfaceManager.instance.isDone)
        {
            _busy = false;
            Show(busy: false);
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
    public static BusyButton Attach(ButtonWidget button, Action command)
    {
        var busy = button.SceneObject.AddComponent<BusyButton>();
        busy.button = button;
        busy.label = button.SceneObject.FindChild("Text")?.GetComponent<TextWidget>();
        var spinnerObject = new SceneObject("Spinner", button.SceneObject);
        spinnerObject.AddComponent<WidgetRect>().Stretch();
        busy.spinner = spinnerObject.AddComponent<Spinner>();
        spinnerObject.SetActive(false);
        button.Clicked.AddListener(() =>
        {
            if (busy.IsBusy)
            {
                return;
            }
            busy.Begin();
            command();
        });
        return busy;
    }
}
