using System.Collections;
using System.Globalization;
using AppContent;
using Platform;

namespace Engagement;

/// <summary>
/// While the home video plays, bonus icons pop up three times at random
/// moments, 3 seconds each; beside them a display of up to three stars. The
/// counters live on the home hub (<see cref="UIManager.instance"/>), shared
/// with whoever reads them; the sequence runs once per hub, since its
/// pop-up count only grows.
/// </summary>
public class BonusIconController : Component
{
    public const float ShowSeconds = 3f;
    public const int MaxStars = 3;

    /// <summary>The icons that can pop up.</summary>
    public SceneObject[] iconBonus = [];

    public SceneObject? starX1;

    public SceneObject? starX2;

    public SceneObject? starX3;

    /// <summary>The video's frame index when the first icon popped up.</summary>
    public float videoTimeActual;

    /// <summary>The pop-up sequence, to be started on this component.</summary>
    public IEnumerator BonusIcon()
    {
        var hub = UIManager.instance;
        if (hub is null)
        {
            Log.Warning("No home hub: the bonus icons do not run.");
            yield break;
        }
        yield return Wait.Until(() => hub.VPlayer is { IsPlaying: true } or { Error: not null });
        var player = hub.VPlayer!;
        if (!player.IsPlaying)
        {
            // A clip the surface refuses (no frame rate, say) never plays: waiting on would be for ever.
            Log.Warning($"The home video cannot be played ({player.Error}): no bonus icons.");
            yield break;
        }

        var length = (float)(player.FrameCount / player.FrameRate);
        if (!float.IsFinite(length) || length <= 0)
        {
            // A clip without a usable rate would make every wait below meaningless.
            Log.Warning($"The home video's length is not usable ({player.FrameCount} frames at {player.FrameRate} per second): no bonus icons.");
            yield break;
        }
        hub.Vlenght = length;
        Log.Info("Tamanho video   :  " + hub.Vlenght.ToString(CultureInfo.InvariantCulture));
        if (hub.apeareanceIcon != 0 || !hub.VideoPlaying)
        {
            yield break;
        }

        try
        {
            yield return Wait.Seconds(Engine.Random.Range(10f, hub.Vlenght / 3f));
            PopUp(hub);
            videoTimeActual = player.Frame;
            yield return Wait.Seconds(ShowSeconds);

            HideIcons();
            yield return Wait.Seconds(Engine.Random.Range(5, 15));
            PopUp(hub);
            yield return Wait.Seconds(ShowSeconds);

            HideIcons();
            yield return Wait.Seconds(Engine.Random.Range(15, 27));
            PopUp(hub);
            yield return Wait.Seconds(ShowSeconds);
        }
        finally
        {
            // Also when the sequence is cut short: it never runs again, so an icon left on would stay.
            HideIcons();
        }
    }

    public void AddStar()
    {
        if (UIManager.instance is { } hub)
        {
            hub.starsBonus++;
        }
    }

    /// <summary>Caps the count at three and shows the star of that rank; no star is hidden here.</summary>
    public void StarCount()
    {
        if (UIManager.instance is not { } hub)
        {
            return;
        }
        if (hub.starsBonus > MaxStars)
        {
            hub.starsBonus = MaxStars;
        }
        var star = hub.starsBonus switch
        {
            1 => starX1,
            2 => starX2,
            3 => starX3,
            _ => null,
        };
        star?.SetActive(true);
    }

    private void PopUp(UIManager hub)
    {
        if (iconBonus.Length > 0)
        {
            iconBonus[Engine.Random.Below(iconBonus.Length)]?.SetActive(true);
        }
        Log.Info("icon active X :  " + hub.apeareanceIcon);
        hub.apeareanceIcon++;
    }

    private void HideIcons()
    {
        foreach (var icon in iconBonus)
        {
            if (icon is { IsDestroyed: false })
            {
                icon.SetActive(false);
            }
        }
    }
}
