/*
 * Applies the console's edits to flags, sessions, users, areas, marker data sets and videos, and
 * returns how each went. Edits of rows alone read, check and write inside one db.WriteAsync
 * callback, and the audit entry follows once that call has returned. Edits of files check the
 * form's stamp on a plain read, then hand ContentPublisher a callback that writes the new version
 * or catalogue row, so the database changes only after the file is in place. The stamp helpers
 * serve both sides: a form must carry the stamp built here from the row it showed, because the
 * same helper is run on the current row for the comparison.
 */
using System.Globalization;
using Backend.Demo;
using Backend.Features.Files;
using Backend.Storage;
using Dapper;

namespace Backend.AdminConsole;

/// <summary>
/// Every change the console makes, and the admin commands that make the same change: one code path
/// each, each written to the audit trail with its actor (an admin's e-mail, or the system user for a
/// command). A stamp from a form (<see cref="Stamp"/>) makes a change refuse to overwrite an item that
/// changed since the form showed it; commands pass none. Files go through
/// <see cref="ContentPublisher"/>: stored first, their version published after.
/// </summary>
internal sealed class ContentChanges(Database db, ContentPublisher publisher, AuditLog audit, ClipProbe probe, BackendOptions options, ILogger log)
{
    /// <summary>
    /// Numbers in file names, versions and audit text must not vary with the server's culture: 4.5
    /// stays "4.5" here, where pt-BR would write "4,5".
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Appended to the SELECTs that precede a write in the same transaction. On Postgres the row
    /// then stays locked until commit, so a second editor waits and compares its stamp with the
    /// values just written. Other database kinds get the statement without a suffix.
    /// </summary>
    private readonly string _lockRow = db.Kind == DatabaseKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>The stamp of a form that makes a new item: the change is refused when one with its name exists.</summary>
    public const string NewItem = "novo";

    /// <summary>
    /// Takes null because SetFlagAsync passes null when the flag has no row yet.
    /// </summary>
    public static string FlagStamp(string? value) => Stamp.Of("flag", value);

    /// <summary>
    /// Creates or overwrites a flag, so an unknown name is not an error and the result is either
    /// Changed or Ok. The callback's boolean says only whether the stamp matched.
    /// </summary>
    public async Task<ChangeResult> SetFlagAsync(string actor, string name, string value, string? stamp, CancellationToken ct)
    {
        var outcome = await db.WriteAsync(async (c, tx) =>
        {
            // Gives null when there is no such flag; the lock suffix then has no row to hold.
            var current = await c.ExecuteScalarAsync<string?>("SELECT value FROM flags WHERE name = @name" + _lockRow, new { name }, tx);
            if (!Stamp.Matches(stamp, FlagStamp(current))) return false;
            // The upsert covers both a new and an existing flag, and a row inserted by someone
            // else after the read leads to an update instead of a key violation.
            await c.ExecuteAsync("INSERT INTO flags (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value", new { name, value }, tx);
            return true;
        }, ct);
        // Nothing was written in this case, so no audit entry may be made either.
        if (!outcome) return ChangeResult.Changed;
        await audit.WriteAsync(actor, "sinalizador", name, "valor " + value, ct);
        return ChangeResult.Ok();
    }

    /// <summary>
    /// Ends the user's open sessions. It takes no stamp, since it overwrites no value that a form
    /// showed.
    /// </summary>
    public async Task<ChangeResult> RevokeSessionsAsync(string actor, long userId, CancellationToken ct)
    {
        var (email, count) = await db.WriteAsync(async (c, tx) =>
        {
            // The e-mail does two jobs: null means there is no user to act on, and otherwise it
            // names the user in the audit entry.
            var e = await c.ExecuteScalarAsync<string?>("SELECT email FROM users WHERE id = @userId", new { userId }, tx);
            // Filtering on revoked = 0 makes the affected-row count the number of sessions ended
            // by this call: with three sessions, one already revoked, it is 2. A repeat gives 0,
            // which is still a success and is still audited.
            var n = e is null ? 0 : await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @userId AND revoked = 0", new { userId }, tx);
            return (e, n);
        }, ct);
        if (email is null) return ChangeResult.Missing;
        await audit.WriteAsync(actor, "sessões encerradas", "usuário " + email, count.ToString(Inv) + " sessão(ões)", ct);
        return ChangeResult.Ok(count.ToString(Inv));
    }

    /// <summary>
    /// Covers type and e-mail, so a change to either since the form was shown refuses the edit.
    /// </summary>
    public static string UserStamp(UserRow u) => Stamp.Of("user", u.Id, u.Type, u.Email);

    public async Task<ChangeResult> SetUserTypeAsync(string actor, long userId, string type, string? stamp, CancellationToken ct)
    {
        // Checked before the database is touched, so an unknown type never opens a transaction.
        if (!UserRow.IsKnownType(type)) return ChangeResult.Refuse("tipo desconhecido");
        var result = await db.WriteAsync(async (c, tx) =>
        {
            // Read with the lock inside the write transaction, so the values compared below are
            // the ones the UPDATE replaces.
            var row = await c.QuerySingleOrDefaultAsync<UserRow>("SELECT id, type, email FROM users WHERE id = @userId" + _lockRow, new { userId }, tx);
            if (row is null) return (ChangeResult.Missing, "");
            if (!Stamp.Matches(stamp, UserStamp(row))) return (ChangeResult.Changed, "");
            await c.ExecuteAsync("UPDATE users SET type = @type WHERE id = @userId", new { type, userId }, tx);
            return (ChangeResult.Ok(), row.Email);
        }, ct);
        // Item2 is the e-mail read in the transaction; it is empty for the refusals, which are not
        // audited.
        if (result.Item1.Done) await audit.WriteAsync(actor, "tipo de usuário", "usuário " + result.Item2, "tipo " + type, ct);
        return result.Item1;
    }

    /// <summary>
    /// The underscored property names follow the column names, which is how Dapper fills them. The
    /// name and all four limits count as a change.
    /// </summary>
    public static string AreaStamp(AreaRow a) => Stamp.Of("area", a.Id, a.Name, a.Min_Lat, a.Min_Lon, a.Max_Lat, a.Max_Lon);

    public async Task<ChangeResult> UpdateAreaAsync(string actor, long areaId, string name, double minLat, double minLon, double maxLat, double maxLon, string? stamp, CancellationToken ct)
    {
        // Equal corners pass, so an area may be a line or a point. A box across the 180° meridian,
        // such as minLon 170 and maxLon -170, is refused because the minimum is the larger number.
        if (minLat > maxLat || minLon > maxLon) return ChangeResult.Refuse("o canto mínimo deve ficar a sudoeste do máximo");
        // The limits are inclusive: latitude 90 and longitude -180 are accepted.
        if (Math.Abs(minLat) > 90 || Math.Abs(maxLat) > 90 || Math.Abs(minLon) > 180 || Math.Abs(maxLon) > 180) return ChangeResult.Refuse("coordenadas fora do globo");
        var result = await db.WriteAsync(async (c, tx) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<AreaRow>("SELECT id, name, min_lat, min_lon, max_lat, max_lon FROM areas WHERE id = @areaId" + _lockRow, new { areaId }, tx);
            if (row is null) return ChangeResult.Missing;
            if (!Stamp.Matches(stamp, AreaStamp(row))) return ChangeResult.Changed;
            await c.ExecuteAsync("UPDATE areas SET name = @name, min_lat = @minLat, min_lon = @minLon, max_lat = @maxLat, max_lon = @maxLon WHERE id = @areaId",
                new { name, minLat, minLon, maxLat, maxLon, areaId }, tx);
            return ChangeResult.Ok();
        }, ct);
        // The limits are formatted with a decimal point and parted by semicolons, as in
        // "-23.5;-46.7 a -23.4;-46.6".
        if (result.Done)
            await audit.WriteAsync(actor, "limites da área", name, string.Create(Inv, $"{minLat};{minLon} a {maxLat};{maxLon}"), ct);
        return result;
    }

    /// <summary>
    /// Covers every column SaveVrVideoAsync can change, plus the id.
    /// </summary>
    public static string VrStamp(VrVideoRow v) => Stamp.Of("vr", v.Video_Id, v.Name, v.Date, v.Duration, v.Stereo);

    /// <summary>Adds a 360 video or changes the values given (the "vr-video" command and the console's form).</summary>
    public async Task<(ChangeResult Result, VrVideoRow? Row)> SaveVrVideoAsync(string actor, string videoId, string? name, string? date, string? duration, string? stereo, string? stamp, CancellationToken ct)
    {
        // The id also names the stored files (id.mp4 and id.jpg), so it must be a plain name.
        if (!ContentFolder.IsPlainName(videoId)) return (ChangeResult.Refuse("o identificador tem só letras, dígitos e '_'"), null);
        // Null means "not given" for the optional values, so only a value actually passed is
        // checked.
        if (stereo is not null && !VrVideoRow.StereoKinds.Contains(stereo)) return (ChangeResult.Refuse("disposição estéreo desconhecida"), null);
        var (result, row) = await db.WriteAsync(async (c, tx) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<VrVideoRow>("SELECT name, video_id, date, duration, stereo FROM vr_videos WHERE video_id = @videoId" + _lockRow, new { videoId }, tx);
            if (row is null)
            {
                // Without a row, only a command (no stamp) or a new-item form may go on to insert.
                // Any other stamp came from a row that has since disappeared, which counts as
                // changed.
                if (stamp is not null && stamp != NewItem) return (ChangeResult.Changed, (VrVideoRow?)null);
                // Values not given get defaults: the id serves as name, date and duration are
                // empty, and stereo is "mono".
                row = new VrVideoRow { Name = name ?? videoId, Video_Id = videoId, Date = date ?? "", Duration = duration ?? "", Stereo = stereo ?? "mono" };
                await c.ExecuteAsync("INSERT INTO vr_videos (name, video_id, date, duration, stereo) VALUES (@Name, @Video_Id, @Date, @Duration, @Stereo)", row, tx);
                return (ChangeResult.Ok(), row);
            }
            // Tested ahead of the stamp comparison so that a new-item form is told the id is
            // taken, not that the item changed. A command's null stamp passes by and updates the
            // row.
            if (stamp == NewItem) return (ChangeResult.Refuse("já existe um vídeo 360 com este id"), (VrVideoRow?)row);
            if (!Stamp.Matches(stamp, VrStamp(row))) return (ChangeResult.Changed, (VrVideoRow?)row);
            // Null keeps the stored value, while an empty string replaces it. The merged row is
            // then both written and returned.
            row.Name = name ?? row.Name;
            row.Date = date ?? row.Date;
            row.Duration = duration ?? row.Duration;
            row.Stereo = stereo ?? row.Stereo;
            await c.ExecuteAsync("UPDATE vr_videos SET name = @Name, date = @Date, duration = @Duration, stereo = @Stereo WHERE video_id = @Video_Id", row, tx);
            return (ChangeResult.Ok(), (VrVideoRow?)row);
        }, ct);
        // A refusal can carry the existing row too, so Done decides; the entry records the merged
        // values, not just those passed in.
        if (result.Done && row is not null)
            await audit.WriteAsync(actor, "vídeo 360", videoId, $"\"{row.Name}\", {row.Date}, {row.Duration}, {row.Stereo}", ct);
        return (result, row);
    }

    /// <summary>
    /// Includes the version, so publishing a picture makes forms shown before it stale.
    /// </summary>
    public static string DatasetStamp(DatasetRow d) => Stamp.Of("dataset", d.Id, d.Name, d.Version);

    /// <summary>
    /// A new marker picture for a data set: rated first (refused below <see cref="Admin.PictureRating.Minimum"/>,
    /// with the reasons), stored with its description, then published as the data set's next version.
    /// The staged file is gone afterwards, whatever the outcome.
    /// </summary>
    public async Task<ChangeResult> PublishPictureAsync(string actor, string dataset, string staged, IPictureRater rater, string? stamp, CancellationToken ct,
        bool create = false, string? version = null)
    {
        // The try begins before the first check so that early refusals delete the staged file as
        // well.
        try
        {
            if (!ContentFolder.IsPlainName(dataset)) return ChangeResult.Refuse("o nome de um marcador tem só letras, dígitos e '_'");
            var row = await DatasetAsync(dataset, ct);
            // Only a caller that passes create may go on without a row; the row is then made when
            // the version is published.
            if (row is null && !create) return ChangeResult.Missing;
            if (row is not null && !Stamp.Matches(stamp, DatasetStamp(row))) return ChangeResult.Changed;
            // Rating comes after the cheap checks and before anything is stored, so a refused
            // picture leaves the published one untouched.
            var rating = await rater.RateAsync(staged, ct);
            if (rating is null) return ChangeResult.Refuse("a imagem não pôde ser lida (PNG ou JPEG)");
            var (score, reasons) = rating.Value;
            // For display only: a score of 2.96 reads "3.0", but the unrounded number is what is
            // compared with the minimum.
            var scoreText = score.ToString("0.0", Inv);
            if (score < Admin.PictureRating.Minimum)
                return ChangeResult.Refuse($"a imagem tem nota {scoreText} de 5, abaixo de {Admin.PictureRating.Minimum.ToString("0", Inv)}: uma câmera mal a encontraria", reasons)
                    with { Score = score };
            // Set by the innermost callback, once both files are stored, and read afterwards for
            // the audit entry and the result.
            var published = "";
            // The calls are nested so that the version is written last: picture, then description,
            // then version. An exception in the inner steps passes through both calls, and each
            // puts its own old file back. The two files have different turn keys, so the inner
            // call does not wait on the outer one.
            await publisher.StoreThenPublishAsync("data", dataset + ".dat", staged, async t =>
            {
                var xml = publisher.NewStagedFile(".xml");
                await File.WriteAllTextAsync(xml, MarkerTexture.Xml(dataset, dataset + ".dat"), t);
                await publisher.StoreThenPublishAsync("xml", dataset + ".xml", xml, async t2 =>
                {
                    // A new data set starts at its first version; a new picture of one is its next version, so devices fetch it.
                    published = row is null || version is not null
                        ? (await new ContentStore(db).UpsertDatasetAsync(dataset, version, t2)).Version
                        : await BumpDatasetAsync(row.Id, t2);
                }, t);
            }, ct);
            await audit.WriteAsync(actor, "imagem do marcador", dataset, $"nota {scoreText}; versão {published}", ct);
            // Read again because a new data set had no row at the start, and the stamp needs its
            // id and the version now stored.
            var now = await DatasetAsync(dataset, ct);
            return new ChangeResult(ChangeOutcome.Done, $"nota {scoreText} de 5; versão {published}", reasons)
            {
                Score = score, Version = published, NewStamp = now is null ? null : DatasetStamp(now),
            };
        }
        finally
        {
            // After a successful store the file has been moved away, and File.Delete does nothing
            // when the file is absent.
            File.Delete(staged);
        }
    }

    /// <summary>
    /// Joins the parts without separators: "cubo", 12 and "x" give "cubo12x.mp4". Publishing and
    /// removing must both build the name here to reach the same file.
    /// </summary>
    public static string ClipName(string dataset, long area, string userType) => $"{dataset}{area.ToString(Inv)}{userType}.mp4";

    /// <summary>
    /// Id and version are enough, since both publishing and removing a clip raise the version.
    /// </summary>
    public static string VideoStamp(VideoRow v) => Stamp.Of("video", v.Id, v.Version);

    /// <summary>A marker clip for one data set, area and user type: checked with ffprobe, stored, then the
    /// area's video published as its next version. The staged file is gone afterwards.</summary>
    public async Task<ChangeResult> PublishClipAsync(string actor, string dataset, long area, string userType, string staged, string? stamp, CancellationToken ct)
    {
        try
        {
            if (!UserRow.IsKnownType(userType)) return ChangeResult.Refuse("tipo de usuário desconhecido");
            // Looked up by data set and area only: the user types share one row, and therefore one
            // version. A clip cannot create that row, so it must exist beforehand.
            var video = await VideoAsync(dataset, area, ct);
            if (video is null) return ChangeResult.Missing;
            if (!Stamp.Matches(stamp, VideoStamp(video))) return ChangeResult.Changed;
            var facts = await probe.CheckAsync(staged, ct);
            if (facts.Refusal is not null) return ChangeResult.Refuse(facts.Refusal);
            var version = "";
            // The callback raises the version after the clip is stored and keeps it for the
            // messages below.
            await publisher.StoreThenPublishAsync("videos", ClipName(dataset, area, userType), staged, async t => version = await BumpVideoAsync(video.Id, t), ct);
            var detail = $"{ClipProbe.Duration(facts.Seconds)}, {facts.Width}x{facts.Height}; versão {version}";
            await audit.WriteAsync(actor, "clipe do marcador", $"{dataset} área {area} {userType}", detail, ct);
            // The new stamp is built without another read, because VideoStamp uses only the id and
            // the version.
            return ChangeResult.Ok(detail) with { Version = version, NewStamp = VideoStamp(new VideoRow { Id = video.Id, Version = version }) };
        }
        finally
        {
            File.Delete(staged);
        }
    }

    /// <summary>
    /// Takes away the clip of one user type but keeps the area's video row, whose version is raised
    /// after the file is gone.
    /// </summary>
    public async Task<ChangeResult> RemoveClipAsync(string actor, string dataset, long area, string userType, string? stamp, CancellationToken ct)
    {
        if (!UserRow.IsKnownType(userType)) return ChangeResult.Refuse("tipo de usuário desconhecido");
        var video = await VideoAsync(dataset, area, ct);
        if (video is null) return ChangeResult.Missing;
        if (!Stamp.Matches(stamp, VideoStamp(video))) return ChangeResult.Changed;
        var version = "";
        await publisher.RemoveThenPublishAsync("videos", ClipName(dataset, area, userType), async t => version = await BumpVideoAsync(video.Id, t), ct);
        await audit.WriteAsync(actor, "clipe removido", $"{dataset} área {area} {userType}", "versão " + version, ct);
        return ChangeResult.Ok("versão " + version);
    }

    /// <summary>A 360 clip: checked with ffprobe, stored with a thumbnail made from it again, and listed in
    /// the catalogue with the duration read from it (a new video gets its row then).</summary>
    public async Task<ChangeResult> PublishVrClipAsync(string actor, string videoId, string staged, string? name, string? date, string? stereo, string? stamp, CancellationToken ct)
    {
        // Declared outside the try so the finally block can reach it; it stays null when a check
        // refuses before a path is chosen.
        string? thumbnail = null;
        try
        {
            if (!ContentFolder.IsPlainName(videoId)) return ChangeResult.Refuse("o identificador tem só letras, dígitos e '_'");
            // A missing row is no refusal here, unlike for marker clips: SaveVrVideoAsync inserts
            // it once the clip is stored.
            var existing = await VrVideoAsync(videoId, ct);
            if (existing is not null && stamp == NewItem) return ChangeResult.Refuse("já existe um vídeo 360 com este id");
            if (existing is not null && !Stamp.Matches(stamp, VrStamp(existing))) return ChangeResult.Changed;
            var facts = await probe.CheckAsync(staged, ct);
            if (facts.Refusal is not null) return ChangeResult.Refuse(facts.Refusal);
            thumbnail = publisher.NewStagedFile(".jpg");
            // The thumbnail needs ffmpeg whether or not the demo clips are encoded with it.
            var clips = new ClipMaker(new DemoOptions { UseFfmpeg = true, FfmpegPath = options.Demo.FfmpegPath }, log);
            await clips.ProbeAsync(ct);
            await clips.ThumbnailAsync(staged, thumbnail, ct);
            var duration = ClipProbe.Duration(facts.Seconds);
            // Both are assigned inside the publish callback so that the outcome and the saved row
            // are available after it.
            ChangeResult saved = ChangeResult.Ok();
            VrVideoRow? row = null;
            await publisher.StoreThenPublishAsync("vr", videoId + ".mp4", staged, async t =>
            {
                // The thumbnail is optional and stored only if ffmpeg produced one. It has nothing
                // of its own to publish, hence the empty callback; a failure while storing it also
                // makes the outer call put the old clip back.
                if (File.Exists(thumbnail)) await publisher.StoreThenPublishAsync("vr", videoId + ".jpg", thumbnail, _ => Task.CompletedTask, t);
                (saved, row) = await SaveVrVideoAsync(actor, videoId, name ?? existing?.Name, date ?? existing?.Date, duration, stereo ?? existing?.Stereo, null, t);
            }, ct);
            // A successful upload leaves two entries: SaveVrVideoAsync records the catalogue
            // values, this one the clip's length and size.
            await audit.WriteAsync(actor, "clipe 360", videoId, $"{duration}, {facts.Width}x{facts.Height}", ct);
            return saved.Done ? ChangeResult.Ok(duration) with { NewStamp = row is null ? null : VrStamp(row) } : saved;
        }
        finally
        {
            File.Delete(staged);
            if (thumbnail is not null) File.Delete(thumbnail);
        }
    }

    /// <summary>
    /// Reads on its own connection without a lock; null means no data set has this name.
    /// </summary>
    private async Task<DatasetRow?> DatasetAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<DatasetRow>("SELECT id, name, version FROM datasets WHERE name = @name", new { name });
    }

    /// <summary>
    /// Null covers both an unknown data set and an area that has no video in it.
    /// </summary>
    private async Task<VideoRow?> VideoAsync(string dataset, long area, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<VideoRow>(
            "SELECT v.id, v.dataset_id, d.name AS dataset_name, v.area_number, v.version, v.type, v.angle FROM videos v JOIN datasets d ON d.id = v.dataset_id " +
            "WHERE d.name = @dataset AND v.area_number = @area", new { dataset, area });
    }

    private async Task<VrVideoRow?> VrVideoAsync(string videoId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<VrVideoRow>("SELECT name, video_id, date, duration, stereo FROM vr_videos WHERE video_id = @videoId", new { videoId });
    }

    /// <summary>
    /// Reads and writes the version in one transaction, so on Postgres two publishes at once take
    /// turns and do not both raise the same old version. A missing version counts as "0".
    /// </summary>
    private Task<string> BumpDatasetAsync(long id, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var version = ContentStore.Bump(await c.ExecuteScalarAsync<string>("SELECT version FROM datasets WHERE id = @id" + _lockRow, new { id }, tx) ?? "0");
            await c.ExecuteAsync("UPDATE datasets SET version = @version WHERE id = @id", new { version, id }, tx);
            return version;
        }, ct);

    /// <summary>
    /// The same steps as BumpDatasetAsync, for the row shared by an area's clips.
    /// </summary>
    private Task<string> BumpVideoAsync(long id, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var version = ContentStore.Bump(await c.ExecuteScalarAsync<string>("SELECT version FROM videos WHERE id = @id" + _lockRow, new { id }, tx) ?? "0");
            await c.ExecuteAsync("UPDATE videos SET version = @version WHERE id = @id", new { version, id }, tx);
            return version;
        }, ct);
}
