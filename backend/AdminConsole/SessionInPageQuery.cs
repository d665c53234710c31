namespace Backend.AdminConsole;

/// <summary>
/// Marks a list page that looks its console session up in the same round trip as its own statements
/// (<see cref="ConsoleQueries"/>): the console's filter lets it run first and serves its answer only when
/// that lookup found a live session, so the session is still checked against the database on every request.
/// </summary>
internal sealed class SessionInPageQuery
{
    public static readonly SessionInPageQuery Instance = new();

    private SessionInPageQuery() { }
}
