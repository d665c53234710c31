using System.Data.Common;
using System.Text.Json;
using Backend.Security;
using Dapper;

namespace Backend.Storage;

internal enum UpdateOutcome
{
    Updated,
    NoSuchUser,
    EmailTaken,
}

internal sealed class UserStore(Database db, TimeProvider time)
{
    private const string Columns = "id, name, email, email_key, password_hash, type, address, number, bairro, city, uf, cep, complemento, extra, credential_generation";

    public async Task<UserRow?> FindByEmailAsync(string email, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // An account that kept its old key (its e-mail collides with another's under the new key) is found by that key first.
        return await c.QuerySingleOrDefaultAsync<UserRow>(
                $"SELECT {Columns} FROM users WHERE email_key = @legacy AND id IN (SELECT user_id FROM email_key_collisions)", new { legacy = AccountKey.LegacyOf(email) })
            ?? await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users WHERE email_key = @key", new { key = UserRow.KeyOf(email) });
    }

    /// <summary>True when an account kept its old key because another's e-mail gives the same new key: no other account may take it.</summary>
    private static async Task<bool> KeyHeldByCollisionAsync(DbConnection c, DbTransaction tx, string key, long exceptId) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM email_key_collisions WHERE new_key = @key AND user_id <> @exceptId", new { key, exceptId }, tx) > 0;

    public async Task<UserRow?> FindByIdAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users WHERE id = @id", new { id });
    }

    /// <summary>Adds the user; null when the e-mail is already registered.</summary>
    public Task<long?> InsertAsync(UserRow u, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var key = UserRow.KeyOf(u.Email);
            if (await KeyHeldByCollisionAsync(c, tx, key, exceptId: 0)) return null;
            return await c.ExecuteScalarAsync<long?>(
                "INSERT INTO users (name, email, email_key, password_hash, type, address, number, bairro, city, uf, cep, complemento, extra, created_at) " +
                "VALUES (@Name, @Email, @Email_Key, @Password_Hash, @Type, @Address, @Number, @Bairro, @City, @Uf, @Cep, @Complemento, @Extra, @now) " +
                "ON CONFLICT (email_key) DO NOTHING RETURNING id",
                new { u.Name, u.Email, Email_Key = key, u.Password_Hash, u.Type, u.Address, u.Number, u.Bairro, u.City, u.Uf, u.Cep, u.Complemento, u.Extra, now = Clock.NowMs(time) }, tx);
        }, ct);

    /// <summary>
    /// Writes the fields the change names, and nothing else, in one transaction that holds the
    /// user's row: a concurrent change of other fields is neither overwritten nor lost. A new
    /// e-mail moves the user's sessions with it; a new password ends every session but
    /// <paramref name="keptToken"/>'s, in the same transaction.
    /// </summary>
    public Task<UpdateOutcome> UpdateAsync(long id, ProfileChange change, string keptToken, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var lockRow = db.Kind == DatabaseKind.Postgres ? " FOR UPDATE" : ""; // SQLite: the transaction already holds the write lock
            var row = await c.QuerySingleOrDefaultAsync<UserRow>(
                "SELECT email_key, extra FROM users WHERE id = @id" + lockRow, new { id }, tx);
            if (row is null) return UpdateOutcome.NoSuchUser;

            var sets = new List<string>();
            var args = new DynamicParameters();
            args.Add("id", id);
            foreach (var column in ProfileChange.ColumnNames)
                if (change.Columns.TryGetValue(column, out var value))
                {
                    sets.Add($"{column} = @{column}");
                    args.Add(column, value);
                }
            if (change.Extra.Count > 0)
            {
                var extra = ReadExtra(row.Extra);
                foreach (var (k, v) in change.Extra) extra[k] = v;
                sets.Add("extra = @extra");
                args.Add("extra", JsonSerializer.Serialize(extra));
            }
            // The same address again (an account that kept its old key types it as before): the key stays.
            var newKey = change.Email is null ? null : UserRow.IsKeyOf(row.Email_Key, change.Email) ? row.Email_Key : UserRow.KeyOf(change.Email);
            if (change.Email is not null)
            {
                if (newKey != row.Email_Key &&
                    (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_key = @newKey AND id <> @id", new { newKey, id }, tx) > 0
                     || await KeyHeldByCollisionAsync(c, tx, newKey!, id)))
                    return UpdateOutcome.EmailTaken;
                sets.Add("email = @email");
                sets.Add("email_key = @email_key");
                args.Add("email", change.Email);
                args.Add("email_key", newKey);
            }
            if (change.PasswordHash is not null)
            {
                sets.Add("password_hash = @password_hash");
                args.Add("password_hash", change.PasswordHash);
            }
            // New credentials: a login that checked the old ones and has not stored its session yet gets none.
            if (change.PasswordHash is not null || (newKey is not null && newKey != row.Email_Key))
                sets.Add("credential_generation = credential_generation + 1");
            if (sets.Count > 0)
            {
                try
                {
                    await c.ExecuteAsync($"UPDATE users SET {string.Join(", ", sets)} WHERE id = @id", args, tx);
                }
                catch (DbException e) when (Database.IsUniqueViolation(e))
                {
                    return UpdateOutcome.EmailTaken; // taken by a registration in the meantime (PostgreSQL)
                }
            }
            if (newKey is not null && newKey != row.Email_Key)
                await c.ExecuteAsync("UPDATE sessions SET email_key = @newKey WHERE user_id = @id", new { newKey, id }, tx);
            // A new password logs out every other device: whoever knew the old one loses the session too.
            if (change.PasswordHash is not null)
                await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @id AND revoked = 0 AND token_hash <> @kept",
                    new { id, kept = SessionToken.HashOf(keptToken) }, tx);
            return UpdateOutcome.Updated;
        }, ct);

    public async Task<IReadOnlyList<(long UserId, string Email, string NewKey)>> KeyCollisionsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<(long, string, string)>("SELECT user_id, email, new_key FROM email_key_collisions ORDER BY new_key, user_id")).AsList();
    }

    internal static Dictionary<string, string> ReadExtra(string json) =>
        string.IsNullOrEmpty(json) ? new(StringComparer.Ordinal) : JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new(StringComparer.Ordinal);
}
