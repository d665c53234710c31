/*
 * Checks which failed requests put the connection notice in front of the user. A refused
 * connection and a timeout both queue it, while an error page does not, because the back end did
 * answer. The tests send through the usual routines and then read WarningManager's queue, where
 * the text carries the prefix "Aviso: ".
 */
using AppMenu;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

public sealed class NetworkNoticeTests : BackendTestBase
{
    // The queue keeps the notice on show at its head until it has gone.
    private List<string> Notices() => WarningManager.instance.Pending.Select(w => w.warning).ToList();

    [Fact]
    public void A_back_end_that_does_not_answer_is_told_once_and_the_next_request_works_when_it_is_back()
    {
        // Read before the server is disposed, so the requests can still be aimed at its old
        // address.
        var downAddress = Server.BaseAddress;
        Server.Dispose(); // nothing listens there now
        ConnectivityService.FTPprefix = downAddress;

        Send(ConnectivityService.ConnectToDB("email=a", "login", "users", true));
        Assert.False(ConnectivityService.gotInfo);
        Send(ConnectivityService.ConnectToDBArray("", "get", "areas", true));

        // Two requests fail and each logs its own warning, but the notice already queued is not
        // queued again.
        Assert.Single(Notices(), n => n == "Aviso: " + NetworkNotice.Text);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.StartsWith("No answer from the back end: ", StringComparison.Ordinal)));

        using var back = new RecordingServer();
        back.Reply("{\"id\":\"7\"}");
        ConnectivityService.FTPprefix = back.BaseAddress;
        Send(ConnectivityService.ConnectToDB("email=a", "login", "users", true));
        Assert.True(ConnectivityService.gotInfo);
        // The later success neither adds a notice nor removes the one waiting.
        Assert.Single(Notices(), n => n == "Aviso: " + NetworkNotice.Text);
    }

    [Fact]
    public void An_error_page_is_an_answer_not_a_lost_connection()
    {
        Server.Status = 500;
        Server.Reply("error");
        Send(ConnectivityService.ConnectToDB("email=a", "login", "users", true));

        Assert.DoesNotContain(Notices(), n => n.Contains(NetworkNotice.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_back_end_that_accepts_and_never_answers_ends_the_wait_with_the_notice()
    {
        Server.Hold();
        // The held server accepts the connection and stays silent, so only this limit ends the
        // wait; it is short to keep the test quick.
        Host.Engine.Http.RequestTimeout = TimeSpan.FromMilliseconds(300);

        Send(ConnectivityService.ConnectToDB("email=a", "login", "users", true));

        Assert.Contains("Aviso: " + NetworkNotice.Text, Notices());
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("timed out", StringComparison.Ordinal));
    }
}
