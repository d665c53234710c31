using Platform;
using Quizz;

namespace ARKIT;

/// <summary>One marker the camera can be shown: data set <see cref="Index"/> of the local list, and its picture file.</summary>
public sealed record MarkerEntry(int Index, string Name, string PicturePath);

/// <summary>
/// The desktop's stand-in for the marker tracker: instead of recognising
/// printed markers in a camera image, it offers the data sets the device
/// holds (and the packaged quiz marker) and lets the user "show" one to the
/// camera, calling what a tracker calls when a marker comes into view and
/// goes out of it. The back key looks away; with nothing in view it leaves.
/// </summary>
public sealed class MarkerTracker : Component
{
    /// <summary>The world seen by the camera; active while the tracker is.</summary>
    public SceneObject? world;

    /// <summary>Where the downloaded markers appear.</summary>
    public MarkerTarget? target;

    /// <summary>The packaged marker that carries the video quiz.</summary>
    public TavrinQuiz? quiz;

    /// <summary>Called by the back key when nothing is in view.</summary>
    public Action? leave;

    /// <summary>Whether the quiz marker is in view.</summary>
    public bool QuizShown { get; private set; }

    /// <summary>Whether any marker is in view.</summary>
    public bool IsShowing => QuizShown || target is { Shown: >= 0 };

    /// <summary>
    /// The local data sets whose picture (".dat") is in the data folder, by
    /// position: entry i pairs with local video entry i.
    /// </summary>
    public List<MarkerEntry> Available()
    {
        var list = new List<MarkerEntry>();
        if (DatabaseManager.instance is not { } db)
        {
            return list;
        }
        for (var i = 0; i < db.localDB.data.Count; i++)
        {
            var name = db.localDB.data[i].name;
            if (ContentNames.Refusal(name) is not null)
            {
                continue;
            }
            var path = Path.Combine(Engine.DataFolder, name + ".dat");
            if (File.Exists(path))
            {
                list.Add(new MarkerEntry(i, name!, path));
            }
        }
        return list;
    }

    /// <summary>Shows the marker of <paramref name="entry"/> to the camera (whatever was in view leaves it first).</summary>
    public void Show(MarkerEntry entry)
    {
        LookAway();
        target?.Show(entry.Index, PictureOf(entry));
    }

    /// <summary>The marker's picture, or null (and a warning) when its file cannot be read.</summary>
    public Picture? PictureOf(MarkerEntry entry)
    {
        try
        {
            return Picture.FromEncoded(entry.Name, File.ReadAllBytes(entry.PicturePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The picture of marker " + entry.Name + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Shows the quiz marker to the camera.</summary>
    public void ShowQuiz()
    {
        LookAway();
        if (quiz is null)
        {
            return;
        }
        QuizShown = true;
        quiz.Found();
    }

    /// <summary>Turns the camera away from whatever marker is in view.</summary>
    public void LookAway()
    {
        if (target is { Shown: >= 0 })
        {
            target.Hide();
        }
        if (QuizShown)
        {
            QuizShown = false;
            quiz?.Lost();
        }
    }

    protected override void Enabled() => world?.SetActive(true);

    protected override void Disabled()
    {
        LookAway();
        world?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (!Engine.Input.BackPressed)
        {
            return;
        }
        if (IsShowing)
        {
            LookAway();
        }
        else
        {
            leave?.Invoke();
        }
    }
}
