/*
 * Records one view of a video at a place, for the signed-in user, through GET /views.php. The
 * route parses the query and takes the session token from the cookie; AddViewAsync then checks the
 * numbers, the session and the video before it stores anything. A refused check answers the same
 * error word whatever its cause, so the reply does not say which one failed.
 */
using System.Globalization;
using Backend.Protocol;
using Backend.Security;
using Backend.Storage;

namespace Backend.Features.Views;

internal static class ViewsEndpoints
{
    public static RouteGroupBuilder MapViews(this RouteGroupBuilder app)
    {
        app.MapGet("/views.php", (HttpContext http, ViewStore views, SessionStore sessions, SessionCookie cookie, CancellationToken ct) =>
        {
            var q = RawQuery.Parse(http.Request.QueryString.Value);
            return q["action"] == "addview"
                ? AddViewAsync(q, cookie.Read(http.Request), views, sessions, ct)
                : Task.FromResult(AppReplies.Word(ReplyText.Error));
        });
        return app;
    }

    /// <summary>action=addview: one view of a video at a place, by the user whose session the cookie holds.</summary>
    private static async Task<IResult> AddViewAsync(RawQuery q, string? sessionToken, ViewStore views, SessionStore sessions, CancellationToken ct)
    {
        // A missing parameter is null and fails to parse, so it ends here like a malformed one,
        // before a store is asked. A latitude of "-23,5" is read as -23.5.
        if (!long.TryParse(q["user_id"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var userId)
            || !long.TryParse(q["video_id"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var videoId)
            || !TryCoordinate(q["latitude"], 90, out var lat)
            || !TryCoordinate(q["longitude"], 180, out var lon))
            return AppReplies.Word(ReplyText.Error);
        var session = await sessions.FindAsync(sessionToken, ct);
        // The user_id in the query is only a claim and must equal the session's user, or one user
        // could add views in another's name. The video is looked up only once the session has
        // passed.
        if (session is null || session.User_Id != userId || !await views.VideoExistsAsync(videoId, ct))
            return AppReplies.Word(ReplyText.Error);
        await views.AddAsync(userId, videoId, lat, lon, ct);
        return AppReplies.Word(ReplyText.Success);
    }

    /// <summary>The app writes coordinates in the device's number format, so "," is a decimal separator too.</summary>
    internal static bool TryCoordinate(string? text, double limit, out double value) =>
        double.TryParse((text ?? "").Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && Math.Abs(value) <= limit;
}
