using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Backend.Hosting;

/// <summary>
/// Applies <see cref="ConnectionLimitsOptions"/> to the server: the total and the timeouts on the
/// server's own limits, the per-address count as the first step of every listener (before the TLS
/// handshake, which a flood of idle connections never finishes).
/// </summary>
internal sealed class ConnectionLimits
{
    /// <summary>Files kept free for everything that is not a connection.</summary>
    private const int ReservedFiles = 1024;

    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly HashSet<IPAddress> _exempt;
    private readonly int _perClient;
    private long _refused;

    public ConnectionLimits(BackendOptions options)
    {
        var limits = options.Connections;
        MaxTotal = EffectiveTotal(limits.MaxTotal, OpenFileLimit());
        _perClient = limits.MaxPerClient;
        _exempt = (options.TrustedProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(IPAddress.Parse).Select(Normal).ToHashSet();
        KeepAlive = TimeSpan.FromSeconds(limits.KeepAliveSeconds);
        Headers = TimeSpan.FromSeconds(limits.HeaderSeconds);
    }

    public int MaxTotal { get; }

    public TimeSpan KeepAlive { get; }

    public TimeSpan Headers { get; }

    /// <summary>Connections closed at once because their address held its share already.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>The total actually used: the setting, or four fifths of the file limit, and never closer to the
    /// file limit than the reserve (a configured value above it would let a flood exhaust the files again).</summary>
    public static int EffectiveTotal(int configured, long fileLimit)
    {
        var ceiling = (int)Math.Clamp(Math.Min(fileLimit * 4 / 5, fileLimit - ReservedFiles), 32, int.MaxValue);
        return configured > 0 ? Math.Min(configured, ceiling) : ceiling;
    }

    /// <summary>The process's soft limit on open files (Linux), or a large number where it cannot be read.</summary>
    public static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1 << 20;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 1 << 20;
    }

    /// <summary>The server-wide limits: past the total a new connection is closed as soon as it is accepted.</summary>
    public void ApplyTo(KestrelServerOptions kestrel)
    {
        kestrel.Limits.MaxConcurrentConnections = MaxTotal;
        kestrel.Limits.MaxConcurrentUpgradedConnections = MaxTotal;
        kestrel.Limits.KeepAliveTimeout = KeepAlive;
        kestrel.Limits.RequestHeadersTimeout = Headers;
    }

    /// <summary>The per-address count, first on a listener.</summary>
    public void ApplyTo(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint ip ? Normal(ip.Address) : null;
        if (address is null || _exempt.Contains(address))
        {
            await next(connection);
            return;
        }
        if (_open.AddOrUpdate(address, 1, (_, n) => n + 1) > _perClient)
        {
            Release(address);
            Interlocked.Increment(ref _refused);
            connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    });

    private void Release(IPAddress address)
    {
        while (true)
        {
            var n = _open[address];
            if (n == 1 ? _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 1)) : _open.TryUpdate(address, n - 1, n)) return;
        }
    }

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
