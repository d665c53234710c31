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

    public const string MarksOpenedCode = "nav36.marks.opened";
    public const string MarksOpened = "As marcas foram abertas no visualizador de imagens.";
    public const string MarksNotOpenedCode = "nav36.marks.notopened";
    public const string MarksNotOpened = "Nenhum aplicativo abriu as marcas.";
    public const string MarksFolderCode = "nav36.marks.folder";
    public const string MarksFolder = "Elas estão na pasta {0}.";

    /// <summary>
    /// Hands the marker pictures' addresses to the system, one after the other, and says what
    /// happened once the system has answered: opened, or opened by nothing (with the folder
    /// that holds them when they are files on the device).
    /// </summary>
    public void GetMark() => StartTask(OpenMarks());

    private IEnumerator OpenMarks()
    {
        var opener = Engine.Services.Get<IAddressOpener>();
        var addresses = MarkAddresses.Addresses;
        var openings = addresses.Select(opener.OpenWatched).ToList();
        while (openings.Any(o => !o.IsDone))
        {
            yield return null;
        }
        var refused = addresses.Where((_, i) => !openings[i].Opened).ToList();
        foreach (var address in refused)
        {
            Log.Warning("Could not open " + address);
        }
        var board = Connectivity.NoticeBoard.Of(Engine);
        if (refused.Count == 0)
        {
            board.DisplaySign(AppLanguage.Wording.Of(MarksOpenedCode, MarksOpened), 4);
            yield break;
        }
        var text = AppLanguage.Wording.Of(MarksNotOpenedCode, MarksNotOpened);
        if (FolderOf(refused[0]) is { } folder)
        {
            text += " " + string.Format(System.Globalization.CultureInfo.InvariantCulture, AppLanguage.Wording.Of(MarksFolderCode, MarksFolder), folder);
        }
        board.DisplayWarning(text, 8);
    }

    private static string? FolderOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? Path.GetDirectoryName(uri.LocalPath) : null;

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
