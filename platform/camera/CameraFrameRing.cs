namespace Platform;

/// <summary>
/// The hand-over between a camera's reading thread and the frame thread, in
/// three sets of buffers that are reused for every frame (nothing is allocated
/// per frame once their size is set but the frame's small record). At every
/// moment each set has one owner: the camera writes the one it got from
/// <see cref="Writable"/>; the newest frame put waits in the second; the frame
/// thread holds the third, the frame it took last, and draws from it until it
/// takes the next one. A frame not taken before a newer one is put is
/// overwritten (its buffers are written next), so the frame thread always
/// takes the newest picture and never a queue of stale ones.
/// </summary>
public sealed class CameraFrameRing
{
    private readonly object _gate = new();
    private Buffers _writing = new();
    private Buffers _waiting = new();
    private Buffers _held = new();
    private bool _fresh;

    /// <summary>Frames put that nobody took before a newer one came.</summary>
    public long Overwritten { get; private set; }

    /// <summary>Whether a frame waits to be taken.</summary>
    public bool IsWaiting
    {
        get
        {
            lock (_gate)
            {
                return _fresh;
            }
        }
    }

    /// <summary>
    /// The buffers the camera writes its next frame into (camera thread only):
    /// RGBA of <paramref name="rgbaLength"/> bytes and grey of <paramref name="greyLength"/>,
    /// the same arrays frame after frame while the sizes hold.
    /// </summary>
    public (byte[] Rgba, byte[] Grey) Writable(int rgbaLength, int greyLength)
    {
        lock (_gate)
        {
            var w = _writing;
            if (w.Rgba.Length != rgbaLength)
            {
                w.Rgba = new byte[rgbaLength];
            }
            if (w.Grey.Length != greyLength)
            {
                w.Grey = new byte[greyLength];
            }
            return (w.Rgba, w.Grey);
        }
    }

    /// <summary>Puts a frame (camera thread): it waits to be taken, and its buffers are no longer the camera's.</summary>
    public void Put(CameraFrame frame)
    {
        lock (_gate)
        {
            if (_fresh)
            {
                Overwritten++;
            }
            _writing.Frame = frame;
            (_writing, _waiting) = (_waiting, _writing);
            _fresh = true;
        }
    }

    /// <summary>
    /// The newest frame, or null when none came since the last one taken
    /// (frame thread). It stays the caller's until the next call that gives a
    /// frame; the one held before goes back to the camera.
    /// </summary>
    public CameraFrame? Take()
    {
        lock (_gate)
        {
            if (!_fresh)
            {
                return null;
            }
            (_held, _waiting) = (_waiting, _held);
            _waiting.Frame = null;
            _fresh = false;
            return _held.Frame;
        }
    }

    private sealed class Buffers
    {
        public byte[] Rgba = [];
        public byte[] Grey = [];
        public CameraFrame? Frame;
    }
}
