namespace Desktop;

/// <summary>
/// A small bounded queue of decoded frames between the reading thread and
/// the main thread. The reader waits while it is full; the main thread takes
/// the newest frame due and gives the buffers it is done with back, so
/// frames are decoded into reused buffers.
/// </summary>
internal sealed class FrameRing
{
    private readonly Queue<(long Index, byte[] Pixels)> _frames = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly int _capacity;
    private readonly int _frameBytes;
    private bool _closed;
    private bool _ended;
    private TaskCompletionSource? _next;

    public FrameRing(int capacity, int frameBytes)
    {
        _capacity = capacity;
        _frameBytes = frameBytes;
    }

    public int FrameBytes => _frameBytes;

    /// <summary>Gives buffers of another ring (a reader replaced by a seek or a loop) to this one as spares.</summary>
    public void Adopt(IEnumerable<byte[]> buffers)
    {
        foreach (var b in buffers)
        {
            Return(b);
        }
    }

    /// <summary>
    /// Takes every buffer this ring holds, decoded frames and spares, out of it: a closed ring's
    /// buffers go on in the next reader's instead of new ones being allocated while these wait for
    /// the collector (frame-sized buffers, megabytes each, are what the memory peaks at a loop were).
    /// </summary>
    public List<byte[]> TakeBuffers()
    {
        lock (_frames)
        {
            var all = _frames.Select(f => f.Pixels).Concat(_spare).ToList();
            _frames.Clear();
            _spare.Clear();
            return all;
        }
    }

    /// <summary>A buffer to decode into (a spare one when there is one).</summary>
    public byte[] Rent()
    {
        lock (_frames)
        {
            return _spare.Count > 0 ? _spare.Pop() : new byte[_frameBytes];
        }
    }

    public void Return(byte[] buffer)
    {
        lock (_frames)
        {
            if (buffer.Length == _frameBytes && _spare.Count < _capacity + 2)
            {
                _spare.Push(buffer);
            }
        }
    }

    /// <summary>Adds a frame, waiting while the ring is full; false when the ring was closed meanwhile.</summary>
    public bool Add(long index, byte[] pixels)
    {
        lock (_frames)
        {
            while (_frames.Count >= _capacity && !_closed)
            {
                Monitor.Wait(_frames);
            }
            if (_closed)
            {
                return false;
            }
            _frames.Enqueue((index, pixels));
            Monitor.PulseAll(_frames);
            _next?.TrySetResult();
            _next = null;
            return true;
        }
    }

    /// <summary>
    /// The newest frame at or before <paramref name="due"/>, taken out with
    /// every older one (their buffers go back to the spares); null when the
    /// oldest frame waiting is later than that, or none is waiting.
    /// </summary>
    public (long Index, byte[] Pixels)? TakeDue(long due, long notBefore = long.MinValue)
    {
        lock (_frames)
        {
            (long, byte[])? found = null;
            // Frames of a turn the clock has already left are never shown.
            while (_frames.Count > 0 && _frames.Peek().Index < notBefore)
            {
                _spare.Push(_frames.Dequeue().Pixels);
                Monitor.PulseAll(_frames);
            }
            while (_frames.Count > 0 && _frames.Peek().Index <= due)
            {
                if (found is { } older)
                {
                    _spare.Push(older.Item2);
                }
                found = _frames.Dequeue();
            }
            if (found is not null)
            {
                Monitor.PulseAll(_frames);
            }
            return found;
        }
    }

    /// <summary>Frames waiting.</summary>
    public int Count
    {
        get
        {
            lock (_frames)
            {
                return _frames.Count;
            }
        }
    }

    /// <summary>The ring holds all the frames it can: its reader waits for one to be taken.</summary>
    public bool IsFull
    {
        get
        {
            lock (_frames)
            {
                return _frames.Count >= _capacity;
            }
        }
    }

    /// <summary>No more frames will come.</summary>
    public bool IsClosedOrEnded
    {
        get
        {
            lock (_frames)
            {
                return _ended || _closed;
            }
        }
    }

    /// <summary>Whether a frame is waiting or none will come: nothing to wait for.</summary>
    public bool IsSettled
    {
        get
        {
            lock (_frames)
            {
                return _frames.Count > 0 || _ended || _closed;
            }
        }
    }

    /// <summary>Completes when a frame is waiting or none will come.</summary>
    public Task Settled()
    {
        lock (_frames)
        {
            if (_frames.Count > 0 || _ended || _closed)
            {
                return Task.CompletedTask;
            }
            _next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _next.Task;
        }
    }

    /// <summary>The reader reached the end: no more frames will come.</summary>
    public void MarkEnded()
    {
        lock (_frames)
        {
            _ended = true;
            _next?.TrySetResult();
            _next = null;
        }
    }

    /// <summary>Wakes and stops the reader; the ring takes no more frames.</summary>
    public void Close()
    {
        lock (_frames)
        {
            _closed = true;
            Monitor.PulseAll(_frames);
            _next?.TrySetResult();
            _next = null;
        }
    }
}
