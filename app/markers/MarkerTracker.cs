using System.Numerics;
using System.Xml.Linq;
using Platform;
using Quizz;

namespace ARKIT;

/// <summary>One marker the camera can find: data set <see cref="Index"/> of the local list, and its picture file.</summary>
public sealed record MarkerEntry(int Index, string Name, string PicturePath);

/// <summary>
/// The camera screen's marker tracker: it hands each camera picture of its
/// <see cref="CameraFeed"/> to the tracker the host provides, whose targets
/// are the pictures of the data sets the device holds and the packaged quiz
/// marker, and calls what a found or lost marker asks for: the data set's
/// video (<see cref="MarkerTarget"/>) or the quiz (<see cref="TavrinQuiz"/>).
/// One marker has the stage at a time; a marker lost for less than
/// <see cref="ResumeSeconds"/> and found again goes on where it was. Where
/// no camera or tracker works, the markers are offered as a list the user
/// "shows" to the camera, the stand-in of a machine without one.
/// </summary>
public sealed class MarkerTracker : Component
{
    /// <summary>The target name of the quiz marker: no data set can be named so (data set names are letters, digits and '_').</summary>
    public const string QuizTarget = "#quiz";

    /// <summary>Seconds a lost marker's video waits, paused, to be found again before it is put away.</summary>
    public const float ResumeSeconds = 2f;

    /// <summary>How wide a marker is printed when its description does not say, in metres.</summary>
    public const float DefaultPrintedWidth = 0.2f;

    /// <summary>The world seen by the camera; active while the tracker is.</summary>
    public SceneObject? world;

    /// <summary>Where the downloaded markers appear.</summary>
    public MarkerTarget? target;

    /// <summary>The packaged marker that carries the video quiz.</summary>
    public TavrinQuiz? quiz;

    /// <summary>The quiz marker's picture (encoded), its target.</summary>
    public Picture? quizPicture;

    /// <summary>The live picture; null leaves only the list.</summary>
    public CameraFeed? feed;

    /// <summary>The world camera the marker's content is seen through.</summary>
    public Camera? worldCamera;

    /// <summary>Called by the back key when nothing is in view.</summary>
    public Action? leave;

    /// <summary>Called with each frame's tracked markers, once placed (the screen draws what it needs).</summary>
    public event Action<IReadOnlyList<TrackedMarker>>? Tracked;

    private readonly Dictionary<string, int> _datasets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _inView = new(StringComparer.Ordinal);
    private IMarkerTracker? _tracker;

    // The tracker as the screen runs it: on its own thread where the host's tracker costs real time (the
    // frame hands over its picture and takes the newest result, never waiting), else in the frame.
    private ITrackerRun? _run;
    private TrackingResult? _handled;
    private string? _stage;
    private double _lostAt = -1;
    private IReadOnlyList<TrackedMarker> _last = [];

    /// <summary>Whether the quiz marker is in view.</summary>
    public bool QuizShown { get; private set; }

    /// <summary>Whether any marker is in view.</summary>
    public bool IsShowing => QuizShown || target is { Shown: >= 0, IsPaused: false };

    /// <summary>Whether the markers are found in camera pictures (else they are chosen from the list).</summary>
    public bool IsTracking => _tracker is not null && feed is { Why: null };

    /// <summary>The marker that has the stage (a data set's name or <see cref="QuizTarget"/>), or null.</summary>
    public string? Stage => _stage;

    /// <summary>The markers found in the last camera picture.</summary>
    public IReadOnlyList<TrackedMarker> InView => _last;

    /// <summary>Why markers cannot be tracked here (null while they are).</summary>
    public string? Why => _tracker is null ? _whyNoTracker : feed?.Why;

    private string? _whyNoTracker;

    /// <summary>
    /// The local data sets whose picture (".dat") is in the data folder, by
    /// position: entry i pairs with local video entry i.
    /// </summary>
    public List<MarkerEntry> Available()
    {
        var list = new List<MarkerEntry>();
        if (DatabaseManager.Of(Engine) is not { } db)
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

    /// <summary>The encoded pictures the demo footage shows: each data set's, then the quiz marker's.</summary>
    public IReadOnlyList<byte[]> FootagePictures()
    {
        var pictures = new List<byte[]>();
        foreach (var entry in Available())
        {
            if (Read(entry) is { } bytes)
            {
                pictures.Add(bytes);
            }
        }
        if (quizPicture?.Encoded is { } quizBytes)
        {
            pictures.Add(quizBytes);
        }
        return pictures;
    }

    /// <summary>Shows the marker of <paramref name="entry"/> to the camera (the list's stand-in; whatever was in view leaves it first).</summary>
    public void Show(MarkerEntry entry)
    {
        LookAway();
        target?.Show(entry.Index, PictureOf(entry));
        Found(entry.Name);
    }

    /// <summary>The marker's picture, or null (and a warning) when its file cannot be read.</summary>
    public Picture? PictureOf(MarkerEntry entry) => Read(entry) is { } bytes ? Picture.FromEncoded(entry.Name, bytes) : null;

    private byte[]? Read(MarkerEntry entry)
    {
        try
        {
            return File.ReadAllBytes(entry.PicturePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The picture of marker " + entry.Name + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Shows the quiz marker to the camera (the list's stand-in).</summary>
    public void ShowQuiz()
    {
        LookAway();
        if (quiz is null)
        {
            return;
        }
        QuizShown = true;
        quiz.Found();
        Found(QuizTarget);
    }

    /// <summary>
    /// The one place that says a marker was found, whoever recognised it (the
    /// list's stand-in or the camera's tracker): the data set's name, or
    /// <see cref="QuizTarget"/> for the quiz marker. A marker back within its
    /// grace time is the same sighting and says nothing again.
    /// </summary>
    private void Found(string name) => MarkerEvents.Of(Engine).RaiseFound(name);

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
        _stage = null;
        _lostAt = -1;
    }

    protected override void Enabled()
    {
        world?.SetActive(true);
        StartTracker();
        if (feed is not null)
        {
            feed.footagePictures ??= FootagePictures;
            feed.FrameArrived += OnFrame;
        }
    }

    protected override void Disabled()
    {
        if (feed is not null)
        {
            feed.FrameArrived -= OnFrame;
        }
        LookAway();
        _inView.Clear();
        _last = [];
        if (_run is not null)
        {
            _run.Dispose();
        }
        else
        {
            _tracker?.Dispose();
        }
        _run = null;
        _handled = null;
        _tracker = null;
        world?.SetActive(false);
    }

    private void StartTracker()
    {
        _whyNoTracker = null;
        _datasets.Clear();
        if (feed is null)
        {
            _whyNoTracker = "no camera on this screen";
            return;
        }
        if (Engine.Services.Find<IMarkerTrackerFactory>() is not { } factory)
        {
            _whyNoTracker = "no marker tracker here";
            return;
        }
        _tracker = factory.Create(new TrackerSettings { FieldOfViewDegrees = worldCamera?.FieldOfView ?? 60f });
        foreach (var entry in Available())
        {
            if (Read(entry) is not { } bytes)
            {
                continue;
            }
            if (_tracker.AddTarget(entry.Name, bytes, PrintedWidth(entry.Name), out var error))
            {
                _datasets[entry.Name] = entry.Index;
            }
            else
            {
                Log.Warning("The picture of marker " + entry.Name + " cannot be tracked, skipped: " + error);
            }
        }
        if (quizPicture?.Encoded is { } quizBytes && !_tracker.AddTarget(QuizTarget, quizBytes, DefaultPrintedWidth, out var quizError))
        {
            Log.Warning("The quiz marker cannot be tracked: " + quizError);
        }
        // The targets are in before the tracker's thread starts: from here on only that thread uses the tracker.
        _run = factory.RunsApart ? new BackgroundTracker(_tracker) : new InlineTracker(_tracker);
    }

    /// <summary>The printed width the data set's description gives (its ".xml", "width" of its target in metres), else the default.</summary>
    private float PrintedWidth(string name)
    {
        var path = Path.Combine(Engine.DataFolder, name + ".xml");
        try
        {
            if (File.Exists(path) && XElement.Load(path).Descendants("target").FirstOrDefault()?.Attribute("width")?.Value is { } text
                && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var width) && width > 0)
            {
                return width;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            Log.Warning("The description of marker " + name + " could not be read: " + ex.Message);
        }
        return DefaultPrintedWidth;
    }

    private void OnFrame(CameraFrame frame)
    {
        _run?.Offer(frame);
        TakeResult();
    }

    // The newest result, once: what came in since the last frame (from this frame's picture when the tracker
    // runs in the frame, from one a frame or two older when it runs on its own thread).
    private void TakeResult()
    {
        if (_run?.Latest is not { } result || ReferenceEquals(result, _handled))
        {
            return;
        }
        _handled = result;
        var markers = result.Markers;
        _last = markers;
        var now = new HashSet<string>(markers.Select(m => m.Name), StringComparer.Ordinal);
        foreach (var gone in _inView.Where(n => !now.Contains(n)).ToList())
        {
            _inView.Remove(gone);
            if (gone == _stage)
            {
                LoseStage();
            }
        }
        foreach (var name in now)
        {
            _inView.Add(name);
        }
        if (_stage is null)
        {
            // The first marker in the tracker's order takes the stage; the others wait until it leaves.
            foreach (var m in markers)
            {
                if (TakeStage(m.Name))
                {
                    break;
                }
            }
        }
        Tracked?.Invoke(markers);
    }

    private bool TakeStage(string name)
    {
        if (name == QuizTarget)
        {
            if (quiz is null)
            {
                return false;
            }
            PutAwayPaused();
            _stage = name;
            QuizShown = true;
            quiz.Found();
            Found(QuizTarget);
            return true;
        }
        if (target is null || !_datasets.TryGetValue(name, out var index))
        {
            return false;
        }
        _stage = name;
        if (target.Shown == index && target.IsPaused)
        {
            // Back within the grace time: the same video goes on, nothing is fetched or logged again.
            target.Resume();
        }
        else
        {
            target.Show(index, null);
            Found(name);
        }
        _lostAt = -1;
        return true;
    }

    private void LoseStage()
    {
        if (_stage == QuizTarget)
        {
            QuizShown = false;
            quiz?.Lost();
        }
        else
        {
            target?.Pause();
            _lostAt = Engine.Time.GameTime;
        }
        _stage = null;
    }

    private void PutAwayPaused()
    {
        if (target is { Shown: >= 0, IsPaused: true })
        {
            target.Hide();
        }
        _lostAt = -1;
    }

    protected override void EveryFrame()
    {
        TakeResult();
        if (_lostAt >= 0 && Engine.Time.GameTime - _lostAt >= ResumeSeconds)
        {
            PutAwayPaused();
        }
        if (!Engine.Input.BackPressed)
        {
            return;
        }
        // With the camera the user cannot look away by key: the back key leaves.
        if (IsShowing && !IsTracking)
        {
            LookAway();
        }
        else
        {
            leave?.Invoke();
        }
    }
}
