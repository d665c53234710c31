using Dapper;

namespace Backend.Storage;

/// <summary>
/// Creates or migrates the schema at start. Each step runs once, in order, recorded in
/// schema_version; on PostgreSQL an advisory lock keeps instances that start together from
/// migrating at the same time.
/// </summary>
internal static class Schema
{
    private const string IdColumn = "{id}";

    private static readonly string[][] Steps =
    [
        [
            $"CREATE TABLE users (id {IdColumn}, name TEXT NOT NULL, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, type TEXT NOT NULL, address TEXT NOT NULL, number TEXT NOT NULL, bairro TEXT NOT NULL, city TEXT NOT NULL, uf TEXT NOT NULL, cep TEXT NOT NULL, complemento TEXT NOT NULL, extra TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, user_id BIGINT NOT NULL, email_key TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL, revoked BIGINT NOT NULL)",
            "CREATE INDEX sessions_user ON sessions (user_id)",
            "CREATE TABLE postal_codes (cep TEXT PRIMARY KEY, address TEXT NOT NULL, bairro TEXT NOT NULL, city TEXT NOT NULL, uf TEXT NOT NULL)",
            $"CREATE TABLE datasets (id {IdColumn}, name TEXT NOT NULL UNIQUE, version TEXT NOT NULL)",
            $"CREATE TABLE areas (id {IdColumn}, name TEXT NOT NULL, min_lat DOUBLE PRECISION NOT NULL, min_lon DOUBLE PRECISION NOT NULL, max_lat DOUBLE PRECISION NOT NULL, max_lon DOUBLE PRECISION NOT NULL)",
            $"CREATE TABLE videos (id {IdColumn}, dataset_id BIGINT NOT NULL REFERENCES datasets (id), area_number BIGINT NOT NULL, version TEXT NOT NULL, type TEXT NOT NULL, angle BIGINT NOT NULL, UNIQUE (dataset_id, area_number))",
            $"CREATE TABLE views (id {IdColumn}, user_id BIGINT NOT NULL, video_id BIGINT NOT NULL, latitude DOUBLE PRECISION NOT NULL, longitude DOUBLE PRECISION NOT NULL, viewed_at BIGINT NOT NULL)",
            "CREATE INDEX views_video ON views (video_id)",
            "CREATE TABLE flags (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            $"CREATE TABLE vr_videos (id {IdColumn}, name TEXT NOT NULL, video_id TEXT NOT NULL UNIQUE, date TEXT NOT NULL, duration TEXT NOT NULL)",
        ],
        [
            // Failed logins per account and per client address, shared by every instance on the database.
            "CREATE TABLE login_failures (key TEXT PRIMARY KEY, failures BIGINT NOT NULL, blocked_until BIGINT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE INDEX login_failures_updated ON login_failures (updated_at)",
        ],
        [
            // Raised by every password or e-mail change: a login checked against older credentials gets no session.
            "ALTER TABLE users ADD COLUMN credential_generation BIGINT NOT NULL DEFAULT 0",
            // One row that the readiness check writes, to learn whether the database takes writes.
            "CREATE TABLE health_probe (id BIGINT PRIMARY KEY, checked_at BIGINT NOT NULL)",
        ],
        [
            // How a 360 clip's frames hold its eyes; clips listed before this are single pictures.
            "ALTER TABLE vr_videos ADD COLUMN stereo TEXT NOT NULL DEFAULT 'mono'",
        ],
        [
            // What each content file must be (size and SHA-256), so a store that missed a change is put right after start.
            "CREATE TABLE IF NOT EXISTS content_files (kind TEXT NOT NULL, name TEXT NOT NULL, size BIGINT NOT NULL, sha256 TEXT NOT NULL, PRIMARY KEY (kind, name))",
        ],
        [
            // Accounts whose e-mails give one key under the NFKC case fold: listed for the admin, never merged.
            "CREATE TABLE IF NOT EXISTS email_key_collisions (user_id BIGINT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL, new_key TEXT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS email_key_collisions_new ON email_key_collisions (new_key)",
        ],
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>From this version on, e-mail keys fold ASCII letters only (<see cref="AccountKey.LegacyOf"/>).</summary>
    private const int EmailKeysFoldAsciiOnly = 2;

    /// <summary>Keys written before by a full Unicode fold are written again the new way, for users and
    /// their sessions, so that an address with other letters still finds its account. The new fold is
    /// finer than the old one, so keys that were unique stay unique.</summary>
    private static async Task RekeyEmailsAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx)
    {
        var users = await c.QueryAsync<(long Id, string Email, string Email_Key)>("SELECT id, email, email_key FROM users", transaction: tx);
        foreach (var (userId, email, key) in users)
        {
            var newKey = AccountKey.LegacyOf(email);
            if (newKey == key) continue;
            await c.ExecuteAsync("UPDATE users SET email_key = @newKey WHERE id = @userId", new { newKey, userId }, tx);
            await c.ExecuteAsync("UPDATE sessions SET email_key = @newKey WHERE user_id = @userId", new { newKey, userId }, tx);
        }
    }

    /// <summary>From this version on, the sizes and hashes of the content files are recorded as they are published.</summary>
    private const int ContentFilesRecorded = 5;

    /// <summary>The flag that asks the first start after the upgrade to record the files as this database's
    /// instance served them until then (their sizes were what the lists said).</summary>
    public const string RecordContentFilesFlag = "content_files_unrecorded";

    /// <summary>From this version on, e-mail keys are the NFKC case fold (<see cref="AccountKey.Of"/>).</summary>
    private const int EmailKeysNfkcFold = 6;

    /// <summary>
    /// Every account gets the NFKC case-fold key, its sessions and its failed-login count with it. Accounts
    /// whose e-mails give one key (look-alikes registered apart before) are not merged: each keeps the key it
    /// had, so each still logs in as before, and all are listed in email_key_collisions for the admin
    /// ("key-collisions"); no new account can take that key. Keys made by the new fold never meet a kept one:
    /// the new fold of an old key is the new fold of its e-mail.
    /// </summary>
    private static async Task RekeyToAccountKeysAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx)
    {
        var users = (await c.QueryAsync<(long Id, string Email, string Email_Key)>("SELECT id, email, email_key FROM users", transaction: tx)).AsList();
        foreach (var group in users.GroupBy(u => AccountKey.Of(u.Email), StringComparer.Ordinal))
        {
            var newKey = group.Key;
            if (group.Count() > 1)
            {
                foreach (var (userId, email, key) in group)
                    await c.ExecuteAsync("INSERT INTO email_key_collisions (user_id, email, email_key, new_key) VALUES (@userId, @email, @key, @newKey) ON CONFLICT (user_id) DO NOTHING",
                        new { userId, email, key, newKey }, tx);
                continue;
            }
            var (id, _, oldKey) = group.Single();
            if (oldKey == newKey) continue;
            await c.ExecuteAsync("UPDATE users SET email_key = @newKey WHERE id = @id", new { newKey, id }, tx);
            await c.ExecuteAsync("UPDATE sessions SET email_key = @newKey WHERE user_id = @id", new { newKey, id }, tx);
            // The failed-login count follows the account (one already kept under the new key stays).
            await c.ExecuteAsync("DELETE FROM login_failures WHERE key = @old AND EXISTS (SELECT 1 FROM login_failures WHERE key = @new)",
                new { old = "account:" + oldKey, @new = "account:" + newKey }, tx);
            await c.ExecuteAsync("UPDATE login_failures SET key = @new WHERE key = @old", new { old = "account:" + oldKey, @new = "account:" + newKey }, tx);
        }
    }

    public static async Task MigrateAsync(Database db, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        if (db.Kind == DatabaseKind.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL");
        await using var tx = await connection.BeginTransactionAsync(ct);
        if (db.Kind == DatabaseKind.Postgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(360360)", transaction: tx);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: tx);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;
        var id = db.Kind == DatabaseKind.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
        for (var step = (int)current; step < Steps.Length; step++)
        {
            foreach (var statement in Steps[step])
                await connection.ExecuteAsync(statement.Replace(IdColumn, id), transaction: tx);
            if (step + 1 == EmailKeysFoldAsciiOnly) await RekeyEmailsAsync(connection, tx);
            if (step + 1 == EmailKeysNfkcFold) await RekeyToAccountKeysAsync(connection, tx);
            if (step + 1 == ContentFilesRecorded && current > 0)
                await connection.ExecuteAsync("INSERT INTO flags (name, value) VALUES (@name, '1') ON CONFLICT (name) DO NOTHING", new { name = RecordContentFilesFlag }, tx);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = step + 1 }, tx);
        }
        await tx.CommitAsync(ct);
    }
}
