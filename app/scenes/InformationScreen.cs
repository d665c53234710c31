using Engagement;
using Platform;

namespace AppScenes;

/// <summary>The information screen's own behaviour: back closes the open detail panel first, then goes home.</summary>
public sealed class InformationScreen : Component
{
    public ReceitaController? panel;

    public void Back()
    {
        if (panel is { IsDestroyed: false } && panel.SceneObject.ActiveSelf)
        {
            ClosePanel();
            return;
        }
        Navigation.Home();
    }

    public void ClosePanel() => panel?.SceneObject.SetActive(false);
}
