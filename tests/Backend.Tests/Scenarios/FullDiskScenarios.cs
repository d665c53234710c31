/*
 * Fills small mounted disks under a running backend and watches its HTTP replies. The first test
 * fills only the log folder and sends 200 registrations at once, sorting the replies by outcome.
 * The second puts the whole data folder on the small disk and follows the readiness check as space
 * runs out and comes back. Both start the server before filling the disk, so that startup itself
 * has room, and delete their temporary folder at the end.
 */
using System.Net;
using Backend.Tests.Support;
using Xunit.Abstractions;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>A real disk that fills up under a running server: replies keep coming and the server says what it cannot write.</summary>
public sealed class FullDiskScenarios(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Registrations_while_the_log_disk_is_full_are_all_answered_over_http1_and_http2()
    {
        const int clients = 200;
        var data = Directory.CreateTempSubdirectory("backend-full-log-").FullName;
        try
        {
            // Mounted before the server starts, so that the log file is created on the small disk
            // while the database stays on the normal one.
            using var disk = SmallDisk.Mount(Path.Combine(data, "logs"), "64k");
            var options = TestBackend.DefaultOptions(null, data);
            var server = await EmbeddedBackend.StartAsync(options, logSink: null, CancellationToken.None); // the service's own log file
            int answered = 0, empty = 0, hung = 0, other = 0;
            try
            {
                disk.Fill();
                var handler = new SocketsHttpHandler();
                handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, server.CertificateSha256);
                using var http = new HttpClient(handler);
                // Holds the registrations back until they have been created. Running continuations
                // asynchronously keeps SetResult from executing them one after another on this
                // thread.
                var barrier = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Gives the reply text, null for a request that got no answer in time, or an empty
                // string when the connection failed. A reply with an error status does not throw,
                // so its text is counted among the others.
                async Task<string?> Register(int i)
                {
                    await barrier.Task;
                    var address = Escape(server.AppsPrefix + server.AppFolder + "/users.php?action=insert&" + Command(("nome", "N"), ("email", $"n{i}@x.com"), ("password", "pw")));
                    // Even numbers use HTTP/1.1 and odd ones HTTP/2, 100 each. The exact policy
                    // makes a request fail instead of quietly switching to the other version.
                    using var request = new HttpRequestMessage(HttpMethod.Get, address)
                    {
                        Version = i % 2 == 0 ? HttpVersion.Version11 : HttpVersion.Version20,
                        VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                    };
                    using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30)); // far beyond any reply: only a hang reaches it
                    try
                    {
                        using var response = await http.SendAsync(request, guard.Token);
                        return await response.Content.ReadAsStringAsync(guard.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        return null;
                    }
                    catch (HttpRequestException)
                    {
                        return "";
                    }
                }
                var sent = Enumerable.Range(0, clients).Select(Register).ToList();
                barrier.SetResult();
                foreach (var reply in await Task.WhenAll(sent))
                {
                    // Null has to be tested first, since the next branch reads Length.
                    if (reply is null) hung++;
                    else if (reply.Length == 0) empty++;
                    else if (reply == "success") answered++;
                    else other++;
                }
                output.WriteLine($"{clients} registrations on a full log disk: {answered} answered success, {empty} empty, {hung} hung, {other} other replies");
            }
            finally
            {
                // Stops the server before the disk is unmounted and the folder deleted, as its log
                // file is open there.
                await server.DisposeAsync();
            }
            // Checked after the tally is written out, so a failed run still shows how the 200
            // requests were divided.
            Assert.Equal((clients, 0, 0, 0), (answered, empty, hung, other));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Ready_says_not_ready_while_the_data_folder_is_full_and_ready_again_once_it_has_room()
    {
        var data = Directory.CreateTempSubdirectory("backend-full-data-").FullName;
        try
        {
            using var disk = SmallDisk.Mount(Path.Combine(data, "disk"), "16m");
            // Declared after the disk and so disposed before it: the server has stopped by the
            // time its data folder goes away.
            await using var b = await TestBackend.StartAsync(dataFolder: disk.Folder);
            async Task<(HttpStatusCode, string)> Ready()
            {
                using var r = await b.Client.GetAsync(new Uri(b.Server.BaseAddress, "health/ready"));
                return (r.StatusCode, await r.Content.ReadAsStringAsync());
            }
            Assert.Equal((HttpStatusCode.OK, "ready"), await Ready());

            disk.Fill();
            var (status, text) = await Ready();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            // Only the start is compared, which leaves room for a reason after it.
            Assert.StartsWith("not ready", text);

            disk.Free();
            // The same server must recover by itself, so the check has to look at the disk anew
            // and not remember the failure.
            Assert.Equal((HttpStatusCode.OK, "ready"), await Ready());
        }
        finally
        {
            // Pooled SQLite connections keep their database files open after use, which can block
            // deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
