using Backend.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>
/// Starts the back end and content server inside the calling process, on loopback HTTPS.
/// <para>
/// Use: <c>await using var backend = await EmbeddedBackend.StartAsync(options, ct);</c> with
/// <see cref="BackendOptions.DataFolder"/> set (certificate, SQLite file and content live there) and
/// <see cref="BackendOptions.Port"/> 0 for a free port. <see cref="LoadDefaultOptions"/> gives the
/// settings of backend.settings.json and the environment (Backend__…), demo passwords included.
/// </para>
/// <para>
/// Requests: GET {<see cref="RunningBackend.AppsPrefix"/>}{<see cref="RunningBackend.AppFolder"/>}/&lt;script&gt;.php?action=&lt;action&gt;&amp;&lt;command&gt;
/// for the scripts users, adress, dataset, videos, areas, views (replies in the app's text grammar),
/// vrvideos (plain JSON) and flags (plain "1"/"0"); files under …/&lt;app folder&gt;/data/&lt;name&gt;.dat,
/// /xml/&lt;name&gt;.xml, /videos/&lt;name&gt;&lt;area&gt;&lt;usertype&gt;.mp4 and the 360 clips under /vr/&lt;video_id&gt;.mp4.
/// </para>
/// <para>
/// Trust: the server presents its own self-signed certificate; accept exactly the one whose SHA-256
/// is <see cref="RunningBackend.CertificateSha256"/> (<see cref="CertificatePin.Matches"/>).
/// Sessions: a password login sets the cookie "app360_session" (HttpOnly, Secure, SameSite=Strict,
/// 30 days); keep a cookie container so that update, addview and the auto-login carry it.
/// users.php?action=logout&amp; ends that session on the server and clears the cookie.
/// </para>
/// </summary>
public static class EmbeddedBackend
{
    public static Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default) =>
        StartAsync(options, logSink: null, ct);

    /// <summary>As <see cref="StartAsync(BackendOptions, CancellationToken)"/>, writing the server's log to <paramref name="logSink"/> (when null: a size-rotated file under the data folder, warnings and errors to the console).</summary>
    public static Task<RunningBackend> StartAsync(BackendOptions options, ILoggerProvider? logSink, CancellationToken ct) =>
        StartAsync(options, logSink, time: null, ct);

    /// <summary>As above, on the given clock (tests move it by hand).</summary>
    internal static async Task<RunningBackend> StartAsync(BackendOptions options, ILoggerProvider? logSink, TimeProvider? time, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (app, certificate) = await BackendApp.BuildAsync(options, logSink, embedded: true, ct, time);
        try
        {
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var chosen = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.Ordinal)) ?? addresses.First();
            return new RunningBackend(app, certificate, new Uri(chosen.TrimEnd('/') + "/"), options.AppFolder);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Settings from backend.settings.json next to this assembly, then environment variables (Backend__DataFolder, …).</summary>
    public static BackendOptions LoadDefaultOptions() => Admin.Settings.Load([]).Options;
}
