using Backend.Features.Files;
using Backend.Security;
using Backend.Storage;
using Dapper;

namespace Backend.Demo;

/// <summary>
/// Creates the demo content on first start (data sets, areas, 360 catalogue, the mini-game flag,
/// demo users whose passwords come from settings) and makes any content file that is missing.
/// Everything that is present already is left alone, so later starts cost almost nothing.
/// </summary>
internal sealed class DemoContent(BackendOptions options, Database db, ContentFolder folder, PasswordHasher hasher, ILogger log)
{
    private const string SeededFlag = "demo_seeded";
    private const string Seeding = "seeding";
    private static readonly TimeSpan SeedingWait = TimeSpan.FromSeconds(60);

    /// <summary>The app's home clip with a green area, served beside the 360 clips.</summary>
    public const string HomeClip = "home_chromakey";

    /// <summary>Content files this run replaced (kind, file name): a shared store must take them too.</summary>
    public List<(string Kind, string Name)> Replaced { get; } = new();

    public async Task EnsureAsync(CancellationToken ct)
    {
        folder.Create();
        var content = new ContentStore(db);
        await using (var c = await db.OpenAsync(ct))
        {
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM postal_codes") == 0)
                await content.AddPostalCodesAsync(PostalCodes.Known, ct);
        }
        if (!options.Demo.Enabled) return;

        if (await content.TryClaimFlagAsync(SeededFlag, Seeding, ct))
        {
            foreach (var a in DemoCatalogue.Areas)
                await content.AddAreaAsync(a.Name, a.MinLat, a.MinLon, a.MaxLat, a.MaxLon, ct);
            foreach (var name in DemoCatalogue.Datasets)
                await content.UpsertDatasetAsync(name, "1", ct);
            foreach (var v in DemoCatalogue.VrVideos)
                await content.AddVrVideoAsync(v, ct);
            await content.SetFlagAsync("minigame", "1", ct);
            await content.SetFlagAsync(SeededFlag, "1", ct);
            log.LogInformation("Demo content created");
        }
        else
        {
            // Another instance is filling the database: its rows name the files this one makes.
            await WaitForSeedingAsync(content, ct);
        }
        await EnsureUserAsync("Cliente Demo", options.Demo.ClientEmail, options.Demo.ClientPassword, "cliente", ct);
        await EnsureUserAsync("Consultor Demo", options.Demo.ConsultantEmail, options.Demo.ConsultantPassword, "consultor", ct);
        await EnsureFilesAsync(ct);
    }

    private async Task WaitForSeedingAsync(ContentStore content, CancellationToken ct)
    {
        var until = DateTime.UtcNow + SeedingWait;
        while (await content.FlagAsync(SeededFlag, ct) == Seeding)
        {
            if (DateTime.UtcNow > until)
            {
                log.LogWarning("Demo content is still being created by another instance; files are made from what is there now");
                return;
            }
            await Task.Delay(100, ct);
        }
    }

    /// <summary>Makes the marker pictures, descriptions and clips that are missing.</summary>
    public async Task EnsureFilesAsync(CancellationToken ct)
    {
        folder.Create();
        var content = new ContentStore(db);
        var datasets = await content.DatasetsAsync(ct);
        foreach (var d in datasets.Where(d => ContentFolder.IsPlainName(d.Name)))
        {
            if (await MarkerFiles.EnsureAsync(folder, d.Name, ct))
            {
                Replaced.Add(("data", d.Name + ".dat"));
                Replaced.Add(("xml", d.Name + ".xml"));
                // The picture a device holds is not the one served now: a new version makes devices fetch it.
                var bumped = await content.UpsertDatasetAsync(d.Name, null, ct);
                log.LogInformation("Data set {Name} has a trackable picture now, version {Version}", d.Name, bumped.Version);
            }
        }
        await MarkPictures.EnsureAsync(folder.Root, folder.Data, ct);

        var clips = new ClipMaker(options.Demo, log);
        var jobs = new List<Func<CancellationToken, Task>>();
        var hues = datasets.Select((d, i) => (d.Id, Hue: i * 120 % 360)).ToDictionary(x => x.Id, x => x.Hue);
        foreach (var v in await content.VideosAsync(ct))
        {
            if (!ContentFolder.IsPlainName(v.Dataset_Name)) continue;
            foreach (var type in UserRow.Types)
            {
                var path = Path.Combine(folder.Videos, $"{v.Dataset_Name}{v.Area_Number}{type}.mp4");
                var title = ClipMaker.MarkerTitle(v.Dataset_Name);
                var subtitle = ClipMaker.MarkerSubtitle(v.Area_Number, type);
                if (!File.Exists(path)) jobs.Add(t => clips.MarkerClipAsync(path, title, subtitle, hues.GetValueOrDefault(v.Dataset_Id), t));
            }
        }
        foreach (var vr in await content.VrVideosAsync(ct))
        {
            var path = Path.Combine(folder.Vr, vr.Video_Id + ".mp4");
            if (ContentFolder.IsPlainName(vr.Video_Id) && !File.Exists(path)) jobs.Add(t => clips.PanoramaAsync(path, vr.Name, t));
        }
        var home = Path.Combine(folder.Vr, HomeClip + ".mp4");
        if (!File.Exists(home)) jobs.Add(t => clips.ChromakeyAsync(home, t));
        var thumbnails = (await content.VrVideosAsync(ct)).Where(vr => ContentFolder.IsPlainName(vr.Video_Id))
            .Select(vr => (Clip: Path.Combine(folder.Vr, vr.Video_Id + ".mp4"), Picture: Path.Combine(folder.Vr, vr.Video_Id + ".jpg")))
            // A clip replaced since its picture was made gets a new one: the old picture shows another clip.
            .Where(t => !File.Exists(t.Picture) || File.Exists(t.Clip) && File.GetLastWriteTimeUtc(t.Picture) < File.GetLastWriteTimeUtc(t.Clip)).ToList();
        foreach (var t in thumbnails.Where(t => File.Exists(t.Picture)))
            Replaced.Add(("vr", Path.GetFileName(t.Picture)));
        if (jobs.Count == 0 && thumbnails.Count == 0) return;
        await clips.ProbeAsync(ct);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = ct };
        if (jobs.Count > 0)
        {
            await Parallel.ForEachAsync(jobs, parallel, async (job, t) => await job(t));
            log.LogInformation("Made {Count} demo clips", jobs.Count);
        }
        // Each catalogue clip's picture for the catalogue, made once: the clips listed later get theirs at the next start or admin change.
        await Parallel.ForEachAsync(thumbnails, parallel, async (t, c) => await clips.ThumbnailAsync(t.Clip, t.Picture, c, replace: true));
    }

    private async Task EnsureUserAsync(string name, string email, string password, string type, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrWhiteSpace(email)) return;
        var users = new UserStore(db, TimeProvider.System);
        if (await users.FindByEmailAsync(email, ct) is not null) return;
        await users.InsertAsync(new UserRow
        {
            Name = name, Email = email, Type = type, Password_Hash = hasher.Hash(password),
            Address = "Praça da Sé", Number = "1", Bairro = "Sé", City = "São Paulo", Uf = "SP", Cep = "01001-000",
        }, ct);
        log.LogInformation("Demo user {Email} ({Type}) created", email, type);
    }
}
