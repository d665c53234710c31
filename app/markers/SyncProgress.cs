using Platform;

namespace ARKIT;

/// <summary>How far a synchronisation has come: files planned, written and failed, and bytes.</summary>
public sealed class SyncProgress
{
    /// <summary>The files the synchronisation expects to fetch (known once the lists are compared).</summary>
    public int Planned;

    public int Done;

    public int Failed;

    /// <summary>Bytes of the files written.</summary>
    public long Bytes;

    /// <summary>The transfer running now, if any.</summary>
    public HttpFetch? Current;

    public void Reset(int planned)
    {
        Planned = planned;
        Done = 0;
        Failed = 0;
        Bytes = 0;
        Current = null;
    }

    /// <summary>0..1 over the planned files, the running one counted by its bytes.</summary>
    public float Fraction
    {
        get
        {
            if (Planned <= 0)
            {
                return 1f;
            }
            var current = Current is { } c && !c.IsDisposed ? c.DownloadProgress : 0f;
            return Math.Clamp((Done + Failed + current) / Planned, 0f, 1f);
        }
    }

    /// <summary>Bytes written plus those of the running transfer.</summary>
    public long BytesSoFar => Bytes + (Current is { IsDisposed: false } c ? c.DownloadedBytes : 0);
}
