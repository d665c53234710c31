namespace Desktop;

/// <summary>
/// What an opener of ffmpeg children (video streams, cameras) has open: added
/// on the main thread, forgotten by each child as it ends (from any thread),
/// and all ended together when the opener goes.
/// </summary>
internal sealed class OpenChildren<T>(Func<T, int?> processId) where T : class, IDisposable
{
    private readonly HashSet<T> _open = new();

    /// <summary>The children's processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses
    {
        get
        {
            lock (_open)
            {
                return _open.Select(processId).OfType<int>().ToList();
            }
        }
    }

    public T Add(T child)
    {
        lock (_open)
        {
            _open.Add(child);
        }
        return child;
    }

    public void Forget(T child)
    {
        lock (_open)
        {
            _open.Remove(child);
        }
    }

    /// <summary>Ends every child still open (each forgets itself as it ends, outside the lock).</summary>
    public void DisposeAll()
    {
        List<T> open;
        lock (_open)
        {
            open = _open.ToList();
        }
        foreach (var child in open)
        {
            child.Dispose();
        }
    }
}
