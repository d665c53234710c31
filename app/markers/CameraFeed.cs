using Platform;

namespace ARKIT;

/// <summary>
/// The live camera picture of a screen: opens the camera when the screen's
/// object is enabled and releases it when it is disabled. The camera is the
/// one named for this run (command line or environment), else the user's
/// setting: a device or a file, or automatic (the first camera device that
/// gives a picture). Where the camera is missing, busy or stops, the user is
/// told once and, when <see cref="withFootage"/> is on, the demo footage
/// takes its place (made from <see cref="footagePictures"/>); where nothing
/// opens, <see cref="Why"/> says why.
/// </summary>
public sealed class CameraFeed : Component
{
    /// <summary>The notice when the chosen camera cannot be used.</summary>
    public const string Unavailable = "Câmera indisponível.";

    /// <summary>The preference holding the user's camera: empty for automatic, else a device or a file.</summary>
    public const string SettingKey = "camera";

    /// <summary>Whether the demo footage stands in when no camera gives a picture.</summary>
    public bool withFootage = true;

    /// <summary>The encoded pictures the demo footage shows (asked for when it is made).</summary>
    public Func<IReadOnlyList<byte[]>>? footagePictures;

    private readonly Queue<string> _candidates = new();
    private ICameraSource? _camera;
    private bool _gotFrame;
    private bool _told;
    private Task<FootageResult>? _making;
    private CancellationTokenSource? _cancel;

    /// <summary>The newest camera picture, for display (its size follows the camera's).</summary>
    public Picture Picture { get; } = Picture.FromPixels("camera", 1, 1, new byte[4]);

    /// <summary>Each new camera frame, in the frame it is taken.</summary>
    public event Action<CameraFrame>? FrameArrived;

    /// <summary>The source giving pictures now (or being opened), or null.</summary>
    public string? Source => _camera?.Source;

    /// <summary>Whether the pictures are the demo footage's.</summary>
    public bool IsFootage { get; private set; }

    /// <summary>The index of the newest frame shown (its camera's count), -1 before the first.</summary>
    public long LastFrame { get; private set; } = -1;

    /// <summary>Whether a picture has arrived from the source now open.</summary>
    public bool HasPicture => _gotFrame && _camera is not null;

    /// <summary>Whether the demo footage is being made.</summary>
    public bool IsPreparing => _making is not null;

    /// <summary>Why no camera or footage gives pictures (null while one does or is opening).</summary>
    public string? Why { get; private set; }

    /// <summary>The source the run or the user named, or null for automatic.</summary>
    public static string? Chosen(Engine engine)
    {
        if (engine.Services.Find<CameraChoice>()?.Named is { } named)
        {
            return named;
        }
        var setting = engine.Preferences.GetString(SettingKey).Trim();
        return setting.Length > 0 ? setting : null;
    }

    protected override void Enabled()
    {
        _told = false;
        Why = null;
        IsFootage = false;
        _candidates.Clear();
        if (Engine.Services.Find<ICameraOpener>() is not { } opener)
        {
            Why = "no camera service";
            return;
        }
        if (Chosen(Engine) is { } chosen)
        {
            _candidates.Enqueue(chosen);
        }
        else
        {
            foreach (var device in opener.Devices)
            {
                _candidates.Enqueue(device);
            }
        }
        NextCandidate(noticeIfNone: false);
    }

    protected override void Disabled() => Release();

    protected override void EveryFrame()
    {
        if (_making is { IsCompleted: true } made)
        {
            _making = null;
            OpenFootage(made);
        }
        if (_camera is null)
        {
            return;
        }
        if (_camera.Error is { } error)
        {
            Failed(error);
            return;
        }
        var frame = _camera.TakeLatest();
        if (frame is null)
        {
            if (_camera is ISettlingWork { IsDone: false } waiting)
            {
                Engine.TrackBackgroundWork(waiting);
            }
            return;
        }
        _gotFrame = true;
        LastFrame = frame.Index;
        Picture.SetPixels(frame.Width, frame.Height, frame.Rgba);
        FrameArrived?.Invoke(frame);
    }

    private void Failed(string error)
    {
        var named = !IsFootage && Chosen(Engine) is not null;
        Log.Warning("Camera " + _camera!.Source + " gives no picture: " + error);
        var wasRunning = _gotFrame;
        CloseCamera();
        if (IsFootage)
        {
            Why = "the demo footage could not be played: " + error;
            return;
        }
        // A camera that stopped, or the one the user named, is worth a word; an automatic try that found a busy device is not.
        NextCandidate(noticeIfNone: wasRunning || named);
    }

    private void NextCandidate(bool noticeIfNone)
    {
        if (_candidates.Count > 0)
        {
            _camera = Engine.Services.Get<ICameraOpener>().Open(_candidates.Dequeue());
            _gotFrame = false;
            return;
        }
        if (noticeIfNone)
        {
            Tell();
        }
        StartFootage();
    }

    private void Tell()
    {
        if (_told)
        {
            return;
        }
        _told = true;
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(Unavailable, 5f);
    }

    private void StartFootage()
    {
        if (!withFootage)
        {
            Why = "no camera gives a picture";
            return;
        }
        if (Engine.Services.Find<IFootageMaker>() is not { } maker)
        {
            Why = "no camera gives a picture and no demo footage can be made here";
            return;
        }
        var pictures = footagePictures?.Invoke() ?? [];
        if (pictures.Count == 0)
        {
            Why = "no camera gives a picture and there is no marker picture to make the demo footage of";
            return;
        }
        _cancel = new CancellationTokenSource();
        _making = maker.MakeAsync(pictures, Path.Combine(Engine.DataFolder, "camera"), _cancel.Token);
        Engine.TrackBackgroundWork(new TaskWork(_making));
    }

    private void OpenFootage(Task<FootageResult> made)
    {
        var result = made.IsCompletedSuccessfully ? made.Result : new FootageResult(null, made.Exception?.GetBaseException().Message ?? "stopped");
        if (result.Source is null)
        {
            Why = "the demo footage could not be made: " + result.Error;
            Log.Warning(Why);
            return;
        }
        IsFootage = true;
        _camera = Engine.Services.Get<ICameraOpener>().Open(result.Source);
        _gotFrame = false;
    }

    private void CloseCamera()
    {
        _camera?.Dispose();
        _camera = null;
        _gotFrame = false;
    }

    private void Release()
    {
        CloseCamera();
        _cancel?.Cancel();
        _cancel = null;
        _making = null;
        _candidates.Clear();
    }

    /// <summary>A task as background work a headless host waits for.</summary>
    private sealed class TaskWork(Task task) : ISettlingWork
    {
        public bool IsDone => task.IsCompleted;

        public Task Completion => task;
    }
}
