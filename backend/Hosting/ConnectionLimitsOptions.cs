namespace Backend;

/// <summary>
/// How many connections the server holds and how long an idle one may stay. Every connection is
/// an open file: past the process's file limit nothing can be opened any more (not even the
/// database), so the total stays below it, and one client address cannot take the whole total.
/// Connections past a limit are closed at once; the server goes on answering the others.
/// </summary>
public sealed class ConnectionLimitsOptions
{
    /// <summary>Connections held at once. 0: four fifths of the process's open-file limit, leaving at least
    /// 1024 files for the database, the log and the content files; a value above that is lowered to it.</summary>
    public int MaxTotal { get; set; }

    /// <summary>Connections one client address may hold at once (TLS handshakes included). The addresses
    /// of <see cref="BackendOptions.TrustedProxies"/> are exempt: every client behind them shares them.</summary>
    public int MaxPerClient { get; set; } = 1024;

    /// <summary>How long a connection may wait idle for its next request.</summary>
    public int KeepAliveSeconds { get; set; } = 20;

    /// <summary>How long a client may take to send a request's headers (a silent connection is closed after it).</summary>
    public int HeaderSeconds { get; set; } = 10;

    internal ConnectionLimitsOptions Copy() => (ConnectionLimitsOptions)MemberwiseClone();
}
