using Platform;

namespace Desktop;

/// <summary>
/// A source opened by <see cref="FfmpegVideoDecoder"/>: one ffmpeg process
/// (<see cref="DecoderLaunch"/>) gives its facts, its frames and its sound,
/// read off the main thread. A looping source goes round inside that
/// process, frames numbered on across turns; a seek starts one decoder at
/// the seek point. The main thread only takes the frame due into the
/// surface's picture, swapping buffers instead of copying them.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream, IViewSteer
{
    /// <summary>Frames decoded ahead of the clock at most.</summary>
    private const int RingFrames = 4;

    /// <summary>How long the facts and the first frame may take before the source counts as failed.</summary>
    private const int FirstFrameSeconds = 30;

    private readonly FfmpegVideoDecoder _owner;
    private readonly VideoLocation _location;
    private readonly MediaTrust? _trust;
    private readonly bool _looping;
    // Fixed at the opening, so every decoder of the source (after a seek too) gives frames of one size.
    private readonly int? _frameArea;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private bool _withSound;
    private FrameReader? _reader;
    private SoundFeed? _sound;
    private DecoderLaunch.Run? _run;
    // The reader's number of frame 0 of the turn the clock is in.
    private long _turnStart;
    private volatile VideoFacts? _facts;
    private volatile string? _openError;
    private bool _disposed;
    // How the frames of a panorama are cut to the views drawn from them (null: whole), and where the band is asked to be.
    private PanoramaCut? _cut;
    private int _cutLeft;
    private CutSteering? _steering;
    // What the picture shows now: its frame's number in the turn, and whether and where it was cut.
    private long _shownIndex;
    private int? _shownLeft;
    private bool _shownCut;

    public FfmpegVideoStream(FfmpegVideoDecoder owner, VideoLocation location, MediaTrust? trust, bool looping, bool withSound)
    {
        _owner = owner;
        _location = location;
        _trust = trust;
        _looping = looping;
        _withSound = withSound;
        _frameArea = owner.FrameAreaFor();
        _ = Task.Run(Open);
    }

    public VideoFacts? Facts => _facts;

    public string? Error => _openError ?? CurrentReader()?.Failure;

    public Sound? Sound
    {
        get
        {
            lock (_gate)
            {
                return _sound?.Sound;
            }
        }
    }

    /// <summary>The sound being read now (for tests that look at what it holds).</summary>
    internal SoundStream? SoundStream
    {
        get
        {
            lock (_gate)
            {
                return _sound?.Stream;
            }
        }
    }

    /// <summary>
    /// Opened, and a decoded frame is waiting (or none will come): what a
    /// headless host waits for between frames, at the opening, after a seek
    /// and whenever the surface found no frame due.
    /// </summary>
    public bool IsDone => _opened.Task.IsCompleted && (CurrentReader()?.Ring.IsSettled ?? true) && SoundSettled();

    public Task Completion
    {
        get
        {
            if (!_opened.Task.IsCompleted)
            {
                return _opened.Task;
            }
            if (CurrentReader()?.Ring is { IsSettled: false } ring)
            {
                return ring.Settled();
            }
            return SoundSettled() ? Task.CompletedTask : SoundStream?.Ahead(SoundLead) ?? Task.CompletedTask;
        }
    }

    /// <summary>Sound a waiting host lets the decoder give past the place being heard.</summary>
    private const double SoundLead = 0.1;

    /// <summary>
    /// The sound is ahead of its reader, has ended, or cannot move on: the frames wait to be taken
    /// (ffmpeg gives both in the order of the file, so waiting longer would wait for ever).
    /// </summary>
    private bool SoundSettled() =>
        SoundStream is not { } sound || sound.IsAhead(SoundLead) || CurrentReader()?.Ring is not { } ring || ring.IsFull || ring.IsClosedOrEnded;

    /// <summary>The id of the decoding process now running, if any (for tests that look for leftovers).</summary>
    public int? ProcessId
    {
        get
        {
            lock (_gate)
            {
                return _run is { } r && _reader is not { HasEnded: true } ? SafeId(r) : null;
            }
        }
    }

    private static int? SafeId(DecoderLaunch.Run run)
    {
        try
        {
            return run.Process.HasExited ? null : run.Process.Id;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private void Open()
    {
        try
        {
            if (!_location.IsRemote && !File.Exists(_location.Value))
            {
                _openError = "file not found: " + _location.Value;
                return;
            }
            var facts = Launch(0, out var error);
            if (facts is { HasSound: false } && _withSound)
            {
                // ffmpeg refuses a sound output with nothing to put in it: read the silent clip without one.
                _withSound = false;
                facts = Launch(0, out error);
            }
            if (facts is not null && _frameArea is null && PanoramaCut.Fits(facts.Width, facts.Height))
            {
                // Paced, a panorama is cut to its views from the first frame on: started again, now that its size is known
                // (unpaced, frames are scaled to the window instead).
                lock (_gate)
                {
                    _cut = new PanoramaCut(facts.Width, facts.Height);
                    _cutLeft = _cut.Left(facts.Width / 2 - _cut.BandWidth / 2);
                    _steering = new CutSteering(_cut);
                }
                facts = Launch(0, out error);
            }
            if (facts is null)
            {
                _openError = error ?? "the source could not be read";
                return;
            }
            FrameReader reader;
            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }
                _facts = facts;
                reader = StartReading(0, _run!);
            }
            if (!reader.FirstFrame.Wait(TimeSpan.FromSeconds(FirstFrameSeconds)))
            {
                _openError = $"no frame decoded within {FirstFrameSeconds} s";
                return;
            }
            if (reader.Failure is { } failure)
            {
                _openError = failure;
            }
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _openError = "the decoder could not start: " + ex.Message;
        }
        finally
        {
            _opened.TrySetResult();
        }
    }

    /// <summary>Starts the first decoder and waits for what it says of the source; null with the reason.</summary>
    private VideoFacts? Launch(double startSeconds, out string? error)
    {
        DecoderLaunch.Run run;
        lock (_gate)
        {
            if (_disposed)
            {
                error = "closed";
                return null;
            }
            EndCurrent();
            run = DecoderLaunch.Start(_location.Value, _trust, startSeconds, _looping, _withSound, _owner.ThreadsFor(_facts), _frameArea, _cut, _cutLeft);
            _run = run;
        }
        if (!run.Header.Facts.Wait(TimeSpan.FromSeconds(FirstFrameSeconds)))
        {
            error = $"the source was not described within {FirstFrameSeconds} s";
            return null;
        }
        var facts = run.Header.Facts.Result;
        if (facts is null)
        {
            // Give the error stream a moment to carry ffmpeg's own last words.
            run.Process.WaitForExit(2000);
            error = run.Errors.Text(run.Header.Problem ?? "the source could not be read");
            if (run.Header.Problem is { } problem && !run.Process.HasExited)
            {
                error = problem;
            }
            return null;
        }
        // A silent clip read with a sound output is refused before ffmpeg says its frames' size; it is read again without one.
        if (_frameArea is not null && !(_withSound && !facts.HasSound))
        {
            // The facts the surface sees are those of the frames it gets: the size ffmpeg scaled them to.
            if (!run.Header.FrameSize.Wait(TimeSpan.FromSeconds(FirstFrameSeconds)) || run.Header.FrameSize.Result is not { } size)
            {
                error = run.Errors.Text("the decoder did not say the size of its frames");
                return null;
            }
            facts = facts with { Width = size.Width, Height = size.Height };
        }
        if (run.Cut is { } cut && !(_withSound && !facts.HasSound))
        {
            // The frames must be as large as the cut says, or nothing in them is where it is looked for.
            if (!run.Header.FrameSize.Wait(TimeSpan.FromSeconds(FirstFrameSeconds)) || run.Header.FrameSize.Result != (cut.BandWidth, cut.Rows))
            {
                error = run.Errors.Text("the decoder did not cut the panorama as asked");
                return null;
            }
        }
        error = null;
        return facts;
    }

    /// <summary>Reads the frames (and sound) of a started decoder; called under the gate.</summary>
    private FrameReader StartReading(long frame, DecoderLaunch.Run run, FrameReader? replaced = null)
    {
        var f = _facts!;
        var reader = run.Cut is { } cut
            ? FrameReader.Start(run, cut.BandWidth, cut.Rows, frame, RingFrames)
            : FrameReader.Start(run, f.Width, f.Height, frame, RingFrames);
        if (replaced is not null)
        {
            reader.Ring.Adopt(replaced.Ring.TakeBuffers());
        }
        _sound = run.Sound;
        _reader = reader;
        _turnStart = 0;
        return reader;
    }

    private FrameReader? CurrentReader()
    {
        lock (_gate)
        {
            return _reader;
        }
    }

    /// <summary>Ends the decoder now running and its readers; called under the gate.</summary>
    private void EndCurrent()
    {
        _sound = null;
        if (_reader is { } r)
        {
            r.Stop();
        }
        else if (_run is { } run)
        {
            MediaProcess.End(run.Process);
        }
        _run?.Sound?.Stop();
        _run = null;
        _reader = null;
    }

    public void Seek(long frame)
    {
        lock (_gate)
        {
            if (_disposed || _facts is null)
            {
                return;
            }
            // A reader that starts at this very frame and has given nothing yet is already where it should be.
            if (_reader is { } r && r.StartIndex == frame && _turnStart == 0 && r.Failure is null && r.Ring.Count == r.FramesRead)
            {
                return;
            }
            var replaced = _reader;
            EndCurrent();
            var run = DecoderLaunch.Start(_location.Value, _trust, frame / _facts.FrameRate, _looping, _withSound, _owner.ThreadsFor(_facts), _frameArea, _cut, _cutLeft);
            _run = run;
            StartReading(frame, run, replaced);
        }
    }

    public void WentRound(long frame)
    {
        lock (_gate)
        {
            // A decoder that stopped anyway (a source that cannot be read again from the front) is started again.
            if (_looping && _reader is { Failure: null, HasEnded: false } && _facts is { } facts)
            {
                // The decoder goes round by itself: the next turn's frames follow this one's.
                _turnStart += facts.FrameCount;
                return;
            }
        }
        Seek(frame);
    }

    public bool TryTakeFrame(long frame, Picture into, out long shown)
    {
        shown = -1;
        FrameReader? reader;
        long turn;
        PanoramaCut? cut;
        lock (_gate)
        {
            reader = _reader;
            turn = _turnStart;
            cut = _run?.Cut;
        }
        if (reader?.Ring.TakeDue(turn + frame, turn) is not { } taken)
        {
            return false;
        }
        var facts = _facts!;
        if (into.Width != facts.Width || into.Height != facts.Height)
        {
            reader.Ring.Return(taken.Pixels);
            return false;
        }
        YuvFrame taking;
        if (cut is not null)
        {
            var left = cut.ReadLeft(taken.Pixels);
            lock (_gate)
            {
                _steering?.Arrived(left);
                _shownLeft = left;
            }
            taking = new YuvFrame(taken.Pixels, cut, left, this);
        }
        else
        {
            taking = new YuvFrame(taken.Pixels, facts.Width, facts.Height);
        }
        if (into.ExchangeDeferred(taking) is YuvFrame old)
        {
            reader.Ring.Return(old.Data);
        }
        shown = taken.Index - turn;
        _shownIndex = shown;
        _shownCut = cut is not null;
        return true;
    }

    /// <summary>
    /// What the views drawn from the frames need: the band is moved there (a command to the running
    /// decoder, the frames saying when it was followed); views that no band can hold (a flat
    /// picture, the two halves of side-by-side eyes) are given whole frames from then on.
    /// </summary>
    public void Seen(UploadRegion needed)
    {
        lock (_gate)
        {
            if (_disposed || _steering is not { } steering || _run is not { Cut: not null } run)
            {
                return;
            }
            Sightings++;
            var decision = steering.Decide(needed, _cutLeft);
            switch (decision)
            {
                case CutSteering.Move { Left: var left }:
                    _cutLeft = left;
                    _ = DecoderLaunch.Steer(run, left);
                    break;
                case CutSteering.Whole:
                    _cut = null;
                    _steering = null;
                    break;
                default:
                    return;
            }
        }
        if (_cut is null && _facts is { } facts)
        {
            // Started again whole where the picture is now.
            Seek((_shownIndex + 1) % Math.Max(1, facts.FrameCount));
        }
    }

    /// <summary>Drawings that told the stream what they need.</summary>
    internal int Sightings { get; private set; }

    /// <summary>The frame shown was cut where the views drawn last asked (or frames are whole): what a test of the picture waits for after a look.</summary>
    internal bool CutCaughtUp
    {
        get
        {
            lock (_gate)
            {
                return _steering is not { } s ? !_shownCut : s.Idle && _shownLeft == _cutLeft;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            EndCurrent();
            _reader = null;
        }
        _owner.Forget(this);
    }
}
