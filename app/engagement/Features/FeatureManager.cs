using System.Collections;
using Platform;

namespace Engagement;

/// <summary>
/// A carousel of feature panels, one shown at a time, moved by buttons and,
/// with <see cref="cycleActive"/>, forwards by itself every 5 seconds until
/// the last panel (it does not wrap). Also opens the marker pictures.
/// </summary>
public class FeatureManager : Component
{
    public const float CycleSeconds = 5f;

    public SceneObject[] Screen = [];

    public int actualScreen;

    public bool cycleActive;

    // Switching the component off does not end its tasks by itself (only
    // deactivating the object does), so the cycle is kept to stop it.
    private SteppedTask? _cycle;

    public void NextScreen()
    {
        if (actualScreen >= Screen.Length - 1)
        {
            return;
        }
        Show(actualScreen, false);
        actualScreen++;
        Show(actualScreen, true);
    }

    public void PreviousScreen()
    {
        if (actualScreen <= 0)
        {
            return;
        }
        Show(actualScreen, false);
        actualScreen--;
        Show(actualScreen, true);
    }

    /// <summary>Hands the marker pictures' addresses to the system, one after the other.</summary>
    public void GetMark()
    {
        var opener = Engine.Services.Get<IAddressOpener>();
        foreach (var address in MarkAddresses.Addresses)
        {
            if (!opener.Open(address))
            {
                Log.Warning("Could not open " + address);
            }
        }
    }

    protected override void Enabled()
    {
        if (cycleActive)
        {
            StopTask(_cycle);
            _cycle = StartTask(CycleFeature());
        }
    }

    protected override void Disabled()
    {
        StopTask(_cycle);
        _cycle = null;
    }

    private IEnumerator CycleFeature()
    {
        while (true)
        {
            yield return Wait.Seconds(CycleSeconds);
            NextScreen();
        }
    }

    private void Show(int index, bool active)
    {
        if (index >= 0 && index < Screen.Length)
        {
            Screen[index]?.SetActive(active);
        }
    }
}
