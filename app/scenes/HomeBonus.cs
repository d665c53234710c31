using System.Collections;
using AppContent;
using Engagement;
using Platform;

namespace AppScenes;

/// <summary>
/// The home's side of the bonus stars: it tells the hub whether the home video
/// is playing, every frame (nothing else does), and starts the pop-up sequence
/// once the hub's shared instance exists.
/// </summary>
public sealed class HomeBonus : Component
{
    public UIManager? hub;

    protected override void BeforeFirstFrame() => StartTask(StartWhenHubIsShared());

    protected override void EveryFrame()
    {
        if (hub is { IsDestroyed: false })
        {
            hub.VideoPlaying = hub.VPlayer is { IsPlaying: true };
        }
    }

    private IEnumerator StartWhenHubIsShared()
    {
        yield return Wait.Until(() => UIManager.Of(Engine) is { } shared && shared == hub);
        var controller = GetComponent<BonusIconController>();
        controller?.StartTask(controller.BonusIcon());
    }
}
