/*
 * Carries out the administration commands for accounts, data sets, clips, 360 videos, areas,
 * flags, sessions and view reports. A command checks its options, works on the database or the
 * content files, writes its outcome to the output and returns a code: 0 when done, 1 or 2 when
 * not; options that fail a check here throw instead. Changes made through ContentChanges run
 * inside WithChangesAsync, which builds the services for one piece of work. A file given by the
 * operator is first copied by StageAsync, and SayAsync turns a change's result into a message and
 * a code.
 */
using System.Globalization;
using Backend.AdminConsole;
using Backend.Features.Files;
using Backend.Features.Users;
using Backend.Security;
using Backend.Storage;
using static Backend.Admin.CommandLine;

namespace Backend.Admin;

/// <summary>
/// The input is read only for passwords. Nothing here disposes of the database, the reader or the
/// writer, so they stay the caller's to close.
/// </summary>
internal sealed class AdminCommands(BackendOptions options, Database db, TextReader input, TextWriter output)
{
    /// <summary>
    /// Serves the commands that read or write content rows directly; the others get a
    /// ContentChanges from WithChangesAsync.
    /// </summary>
    private readonly ContentStore _content = new(db);

    /// <summary>
    /// The options are checked before the password is read, so a bad one fails without asking for
    /// it. Returns 0 when the account is added and 1 when the e-mail is taken.
    /// </summary>
    public async Task<int> AddUserAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        // A password in the arguments would stay in the shell history and in the process list.
        if (rest.ContainsKey("--password"))
            throw new ArgumentException("add-user does not take --password: type the password when asked, or pipe it on standard input.");
        var email = Required(rest, "--email").Trim();
        if (!UserFields.LooksLikeEmail(email)) throw new ArgumentException($"'{email}' is not an e-mail address.");
        // Characters outside ASCII are spelled as code points so that the operator can see the
        // hidden one: a zero-width space between a and b gives a<U+200B>b. Visible ones such as é
        // are spelled out too, as <U+00E9>.
        if (AccountKey.HasInvisible(email))
            throw new ArgumentException($"The e-mail holds characters that show nothing (a zero-width space, a soft hyphen, ...): {Logging.LogText.Escape(string.Concat(email.Select(c => char.IsAscii(c) ? c.ToString() : $"<U+{(int)c:X4}>")))}.");
        // Handled before the app user's defaults: an admin has no type, and the name may be left
        // out, in which case the e-mail stands in for it.
        if (Optional(rest, "--role") is { } role)
        {
            if (role != "admin") throw new ArgumentException("--role takes only admin (an app user has a --type instead).");
            if (rest.ContainsKey("--type")) throw new ArgumentException("An admin is not an app user: give --role admin or --type, not both.");
            return await AddAdminAsync(email, Optional(rest, "--name") ?? email, ct);
        }
        var type = Optional(rest, "--type") ?? "cliente";
        if (!UserRow.IsKnownType(type)) throw new ArgumentException($"--type must be one of: {string.Join(", ", UserRow.Types)}.");
        var name = Required(rest, "--name");
        var password = await PasswordInput.ReadAsync(input);
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("A password is required.");
        var row = new UserRow
        {
            Email = email,
            Name = name,
            Type = type,
            Password_Hash = new PasswordHasher(options.PasswordIterations).Hash(password),
        };
        // There is no lookup beforehand: the insert itself reports a taken address by giving a
        // null id.
        var id = await new UserStore(db, TimeProvider.System).InsertAsync(row, ct);
        await output.WriteLineAsync(id is null ? $"{email} is already registered." : $"User {id} added.");
        return id is null ? 1 : 0;
    }

    /// <summary>
    /// Reached only from AddUserAsync, so the e-mail is already trimmed and checked. Admins go into
    /// a store of their own, and a null id speaks of that store, not of the app users.
    /// </summary>
    private async Task<int> AddAdminAsync(string email, string name, CancellationToken ct)
    {
        var password = await PasswordInput.ReadAsync(input);
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("A password is required.");
        var id = await new AdminStore(db, TimeProvider.System).InsertAsync(email, name, new PasswordHasher(options.PasswordIterations).Hash(password), ct);
        await output.WriteLineAsync(id is null ? $"{email} has an admin account already." : $"Admin {id} added; sign in at /admin/.");
        return id is null ? 1 : 0;
    }

    /// <summary>The change the console makes too, with the system user as its actor and its own content store.</summary>
    private async Task<T> WithChangesAsync<T>(Func<ContentChanges, ContentPublisher, Task<T>> work)
    {
        // A relative data folder is resolved here against the current directory, so the folder and
        // the publisher work with a full path.
        var folder = new ContentFolder(Path.GetFullPath(options.DataFolder));
        var files = ContentFilesFactory.Create(options, folder);
        try
        {
            var publisher = new ContentPublisher(folder, files);
            // The work must be awaited here: returning its task directly would run the finally
            // block, and dispose of the file store, while the work was still using it. The null
            // logger drops log lines, so a command learns the outcome from the returned result.
            return await work(new ContentChanges(db, publisher, new AuditLog(db, TimeProvider.System), new ClipProbe(options.AdminConsole), options,
                Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance), publisher);
        }
        finally
        {
            (files as IDisposable)?.Dispose();
        }
    }

    /// <summary>A copy of a file given to a command, where uploads wait: the change moves it into the store.</summary>
    private static async Task<string> StageAsync(ContentPublisher publisher, string path, string extension, CancellationToken ct)
    {
        // Checked before a staged name is asked for, so a mistyped path stops here with nothing
        // copied.
        if (!File.Exists(path)) throw new ArgumentException($"No file {path}.");
        var staged = publisher.NewStagedFile(extension);
        // Both streams are closed before the path is returned, so the staged file is complete and
        // no longer held open when the change moves it. The operator's own file is only read and
        // stays where it is.
        await using (var from = File.OpenRead(path))
        await using (var to = File.Create(staged))
            await from.CopyToAsync(to, ct);
        return staged;
    }

    /// <summary>
    /// With --picture the picture is rated and published, and a refusal returns 2; without it only
    /// the data set's row is added or updated.
    /// </summary>
    public async Task<int> DatasetAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var name = Required(rest, "--name");
        if (!ContentFolder.IsPlainName(name)) throw new ArgumentException("A data set name is letters, digits and '_' only (it names files).");
        if (Optional(rest, "--picture") is { } path)
        {
            // Stops a wrong path before WithChangesAsync builds its services; StageAsync makes the
            // same check when it copies.
            if (!File.Exists(path)) throw new ArgumentException($"No picture file {path}.");
            // A new picture is a new version of the data set, so devices fetch it (unless a version was given).
            var result = await WithChangesAsync(async (changes, publisher) => await changes.PublishPictureAsync(
                AuditLog.SystemActor, name, await StageAsync(publisher, path, ".dat", ct), new InProcessRater(), null, ct, create: true, version: Optional(rest, "--version")));
            if (!result.Done)
            {
                // A refusal that carries a score is reported as a low rating with its reasons; one
                // without a score has only its detail to show. The invariant culture keeps a point
                // in the number, as in 1.8, whatever the machine's language.
                await output.WriteLineAsync(result.Score is { } low
                    ? string.Create(CultureInfo.InvariantCulture, $"The picture scores {low:0.0} of 5, below {PictureRating.Minimum:0}: a camera would barely find it. {string.Join("; ", result.Reasons ?? [])}")
                    : $"The picture was refused: {result.Detail}.");
                return 2;
            }
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"The picture scores {result.Score:0.0} of 5."));
            // Runs only after a successful publish, since a refused picture has already returned.
            await MakeFilesAsync(options, db, ct);
            await output.WriteLineAsync($"Data set {name} is at version {result.Version}.");
            return 0;
        }
        // A version left out goes to the store as null; the message below prints the version of
        // the row that comes back, not the option typed.
        var row = await _content.UpsertDatasetAsync(name, Optional(rest, "--version"), ct);
        await MakeFilesAsync(options, db, ct);
        await output.WriteLineAsync($"Data set {row.Name} is at version {row.Version}.");
        return 0;
    }

    /// <summary>
    /// Renames a data set and moves its files with it; its version and its videos' versions stay,
    /// so devices follow the new name without fetching anything.
    /// </summary>
    public async Task<int> RenameDatasetAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var from = Required(rest, "--name");
        var to = Required(rest, "--to");
        if (!ContentFolder.IsPlainName(from) || !ContentFolder.IsPlainName(to))
            throw new ArgumentException("A data set name is letters, digits and '_' only (it names files).");
        // The rows are renamed before any file is touched. Null means that nothing was renamed, so
        // the files stay put; otherwise the areas returned are needed to work out the video file
        // names.
        var areas = await _content.RenameDatasetAsync(from, to, ct);
        if (areas is null)
        {
            await output.WriteLineAsync($"No data set {from}, or {to} exists already.");
            return 1;
        }
        var folder = new ContentFolder(options.DataFolder);
        Move(Path.Combine(folder.Data, from + ".dat"), Path.Combine(folder.Data, to + ".dat"));
        Move(Path.Combine(folder.Xml, from + ".xml"), Path.Combine(folder.Xml, to + ".xml"));
        // Tries every area with every user type, as the name joins the three parts: renaming sala
        // to hall moves sala3cliente.mp4 to hall3cliente.mp4 for area 3.
        foreach (var area in areas)
            foreach (var type in UserRow.Types)
                Move(Path.Combine(folder.Videos, $"{from}{area}{type}.mp4"), Path.Combine(folder.Videos, $"{to}{area}{type}.mp4"));
        await MakeFilesAsync(options, db, ct);
        await output.WriteLineAsync($"Data set {from} is now {to}.");
        return 0;
    }

    /// <summary>
    /// A missing source is skipped, because the caller tries names that may have no file. An
    /// existing target is never overwritten: File.Move throws.
    /// </summary>
    private static void Move(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: false);
    }

    /// <summary>
    /// With --clip, publishes one clip for one area and user type, both required; without it,
    /// updates the details of the data set's videos and returns 1 if none matched.
    /// </summary>
    public async Task<int> VideoAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var dataset = Required(rest, "--dataset");
        if (Optional(rest, "--clip") is { } clip)
        {
            var clipArea = long.Parse(Required(rest, "--area"), CultureInfo.InvariantCulture);
            var userType = Required(rest, "--user-type");
            var published = await WithChangesAsync(async (changes, publisher) =>
                await changes.PublishClipAsync(AuditLog.SystemActor, dataset, clipArea, userType, await StageAsync(publisher, clip, ".mp4", ct), null, ct));
            return await SayAsync(published, $"Clip of {dataset} area {clipArea} for {userType} published");
        }
        // Null stands for an option left out, which keeps it apart from a typed 0. Text that is
        // not a whole number makes long.Parse throw before anything is updated.
        long? area = Optional(rest, "--area") is { } a ? long.Parse(a, CultureInfo.InvariantCulture) : null;
        long? angle = Optional(rest, "--angle") is { } g ? long.Parse(g, CultureInfo.InvariantCulture) : null;
        var count = await _content.SetVideoVersionAsync(dataset, area, Optional(rest, "--version"), Optional(rest, "--type"), angle, ct);
        await output.WriteLineAsync($"{count} video(s) of {dataset} updated.");
        return count > 0 ? 0 : 1;
    }

    /// <summary>Adds a 360 video to the catalogue or changes it; its clip is the content file vr/&lt;id&gt;.mp4.</summary>
    public async Task<int> VrVideoAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var id = Required(rest, "--video-id");
        if (!ContentFolder.IsPlainName(id)) throw new ArgumentException("A video id is letters, digits and '_' only (it names the clip's file).");
        // Null means that the option was not given and is passed on as such; only a value that was
        // typed is checked against the known kinds.
        var stereo = Optional(rest, "--stereo");
        if (stereo is not null && !VrVideoRow.StereoKinds.Contains(stereo))
            throw new ArgumentException($"--stereo must be one of: {string.Join(", ", VrVideoRow.StereoKinds)}.");
        if (Optional(rest, "--clip") is { } clip)
        {
            // --duration is not read when a clip is given; only the branch without one passes it
            // on.
            var published = await WithChangesAsync(async (changes, publisher) => await changes.PublishVrClipAsync(AuditLog.SystemActor, id,
                await StageAsync(publisher, clip, ".mp4", ct), Optional(rest, "--name"), Optional(rest, "--date"), stereo, null, ct));
            return await SayAsync(published, $"360 video {id} published");
        }
        // Without a clip only the catalogue entry is saved. The success message is built from the
        // row returned, so SayAsync is left to report the failures.
        var (saved, row) = await WithChangesAsync((changes, _) =>
            changes.SaveVrVideoAsync(AuditLog.SystemActor, id, Optional(rest, "--name"), Optional(rest, "--date"), Optional(rest, "--duration"), stereo, null, ct));
        if (!saved.Done || row is null) return await SayAsync(saved, "");
        await MakeFilesAsync(options, db, ct);
        await output.WriteLineAsync($"360 video {row.Video_Id} \"{row.Name}\" ({row.Stereo}).");
        return 0;
    }

    public async Task<int> AddAreaAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var (minLat, minLon) = Position(Required(rest, "--min"));
        var (maxLat, maxLon) = Position(Required(rest, "--max"));
        // Each corner is latitude, then longitude. A minimum of -23.6,-46.7 with a maximum of
        // -23.5,-46.6 passes, and equal corners pass too; an area across the 180th meridian, from
        // 179 to -179, is refused.
        if (minLat > maxLat || minLon > maxLon) throw new ArgumentException("--min must be south-west of --max.");
        var number = await _content.AddAreaAsync(Required(rest, "--name"), minLat, minLon, maxLat, maxLon, ct);
        await MakeFilesAsync(options, db, ct);
        await output.WriteLineAsync($"Area {number} added.");
        return 0;
    }

    public async Task<int> SetFlagAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var name = Required(rest, "--name");
        var value = Required(rest, "--value");
        await WithChangesAsync((changes, _) => changes.SetFlagAsync(AuditLog.SystemActor, name, value, null, ct));
        await output.WriteLineAsync("Flag set.");
        return 0;
    }

    /// <summary>Lists the accounts whose e-mails give one key under the NFKC case fold; each kept its own key and logs in as before.</summary>
    public async Task<int> KeyCollisionsAsync(CancellationToken ct)
    {
        // Only reads and reports, so the code is 0 whether or not collisions are found. Users 4
        // and 9 sharing a key give one line, then a total of 2 accounts in 1 group.
        var rows = await new UserStore(db, TimeProvider.System).KeyCollisionsAsync(ct);
        foreach (var group in rows.GroupBy(r => r.NewKey))
            await output.WriteLineAsync($"{string.Join(", ", group.Select(r => $"user {r.UserId} <{r.Email}>"))}: one address under the new key; each keeps its own account");
        await output.WriteLineAsync($"{rows.Count} account(s) in {rows.Select(r => r.NewKey).Distinct().Count()} group(s).");
        return 0;
    }

    public async Task<int> RevokeSessionsAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        // The e-mail serves only to find the account; the change itself works on its id.
        var user = await new UserStore(db, TimeProvider.System).FindByEmailAsync(Required(rest, "--email"), ct);
        if (user is null)
        {
            await output.WriteLineAsync("No such user.");
            return 1;
        }
        var result = await WithChangesAsync((changes, _) => changes.RevokeSessionsAsync(AuditLog.SystemActor, user.Id, ct));
        // For this change the result's detail holds the number of sessions as text.
        await output.WriteLineAsync($"{result.Detail} session(s) revoked.");
        return 0;
    }

    public async Task<int> SetUserTypeAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var type = Required(rest, "--type");
        // Checked before the account is looked up, so an unknown type throws even when the e-mail
        // is unknown too; an unknown e-mail alone returns 1.
        if (!UserRow.IsKnownType(type)) throw new ArgumentException($"--type must be one of: {string.Join(", ", UserRow.Types)}.");
        var user = await new UserStore(db, TimeProvider.System).FindByEmailAsync(Required(rest, "--email"), ct);
        if (user is null)
        {
            await output.WriteLineAsync("No such user.");
            return 1;
        }
        return await SayAsync(await WithChangesAsync((changes, _) => changes.SetUserTypeAsync(AuditLog.SystemActor, user.Id, type, null, ct)), $"User {user.Id} is a {type} now");
    }

    /// <summary>
    /// The detail is added only when there is one: "User 7 is a cliente now" with an empty detail
    /// just gains a full stop, while a detail of abc would add (abc) before it.
    /// </summary>
    private async Task<int> SayAsync(ChangeResult result, string done)
    {
        await output.WriteLineAsync(result.Outcome switch
        {
            ChangeOutcome.Done => done + (result.Detail.Length > 0 ? $" ({result.Detail})." : "."),
            ChangeOutcome.NotFound => "No such item.",
            ChangeOutcome.Conflict => "The item changed meanwhile; nothing was written.",
            _ => "Refused: " + result.Detail + (result.Reasons is { Count: > 0 } r ? ". " + string.Join("; ", r) : "."),
        });
        // A refusal gives 2, so a script can tell it from an item that was missing or had changed,
        // which gives 1.
        return result.Outcome switch { ChangeOutcome.Done => 0, ChangeOutcome.Refused => 2, _ => 1 };
    }

    /// <summary>
    /// The text report is written first in every case; the chart options are looked at afterwards,
    /// so an error in them comes after the report is out.
    /// </summary>
    public async Task<int> ReportViewsAsync(Dictionary<string, string> rest, CancellationToken ct)
    {
        var videos = await _content.VideosAsync(ct);
        var areas = await _content.AreasAsync(ct);
        var views = await new ViewStore(db, TimeProvider.System).AllAsync(ct);
        var report = ViewReport.Build(await _content.DatasetsAsync(ct), videos, areas, views);
        await output.WriteAsync(report);
        if (Optional(rest, "--chart") is not { } chart)
        {
            if (rest.ContainsKey("--from") || rest.ContainsKey("--to")) throw new ArgumentException("--from and --to go with --chart FILE.");
            return 0;
        }
        // A missing end day becomes today, and a missing start day is counted back from the end
        // day, not from today. With both ends counted the default is 30 days: an end on 30 June
        // gives a start on 1 June.
        var to = Day(rest, "--to") ?? ViewChart.Today(TimeProvider.System);
        var from = Day(rest, "--from") ?? to.AddDays(-29);
        if (from > to) throw new ArgumentException("--from must not be after --to.");
        // The limit is on the difference between the two days: 366 passes and 367 throws, so the
        // same day a year later is accepted in leap years too.
        if (to.DayNumber - from.DayNumber > 366) throw new ArgumentException("A chart covers a year at most.");
        // A file already at that path is replaced.
        await File.WriteAllBytesAsync(chart, ViewChart.Png(videos, areas, views, from, to), ct);
        await output.WriteLineAsync($"Chart of {from:yyyy-MM-dd} to {to:yyyy-MM-dd}: {Path.GetFullPath(chart)}");
        return 0;
    }

    /// <summary>
    /// Null means only that the option was left out, which lets the caller choose a default; text
    /// that does not parse throws instead of falling back to it. The format is exact, so 2024-03-05
    /// is taken and 2024-3-5 is not.
    /// </summary>
    private static DateOnly? Day(Dictionary<string, string> rest, string name) =>
        Optional(rest, name) is not { } text ? null
        : DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day
        : throw new ArgumentException($"{name} takes a date as YYYY-MM-DD, not '{text}'.");
}
